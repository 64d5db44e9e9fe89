using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Orvo.Reader.Tests")]
[assembly: InternalsVisibleTo("Orvo.Bench")]
