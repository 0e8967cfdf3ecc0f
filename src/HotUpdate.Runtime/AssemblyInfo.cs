using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Launcher.Tests")]
[assembly: InternalsVisibleTo("Window.Tests")]
[assembly: InternalsVisibleTo("Bench")]
