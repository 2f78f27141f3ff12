using System.Runtime.CompilerServices;

// The desktop tests run the smoke scene and the command line parser headless.
[assembly: InternalsVisibleTo("Corvanta.Desktop.Tests")]
