using System.Runtime.CompilerServices;

// Tests replace the clocks behind TimeUtils and StopwatchTool.
[assembly: InternalsVisibleTo("Morvane.Tests")]
