using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Addressable.Tests")]
[assembly: InternalsVisibleTo("Bench")]
