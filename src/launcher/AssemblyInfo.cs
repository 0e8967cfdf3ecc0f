using System.Runtime.CompilerServices;

// The app authors the first scene and sets the launch panel into the entry component.
[assembly: InternalsVisibleTo("App")]
[assembly: InternalsVisibleTo("Launcher.Tests")]
