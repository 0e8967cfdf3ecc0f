using System.Runtime.CompilerServices;

// The entry component tells storage failures from the others; the app checks the package for the code stage's
// metadata images at start.
[assembly: InternalsVisibleTo("launcher")]
[assembly: InternalsVisibleTo("App")]
[assembly: InternalsVisibleTo("Launcher.Tests")]
[assembly: InternalsVisibleTo("Window.Tests")]
[assembly: InternalsVisibleTo("Bench")]
