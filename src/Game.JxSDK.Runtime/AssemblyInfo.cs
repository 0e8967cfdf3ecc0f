using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("JxSDK.Tests")]
[assembly: InternalsVisibleTo("Bench")]
