using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Orvo.Engine.Tests")]
[assembly: InternalsVisibleTo("Orvo.Engine.Raylib")]
[assembly: InternalsVisibleTo("Orvo.Bench")]
