using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Orvo.Engine.Tests")]
[assembly: InternalsVisibleTo("Orvo.Bench")]
