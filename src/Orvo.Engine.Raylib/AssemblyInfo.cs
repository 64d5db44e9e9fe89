using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Orvo.Engine.Raylib.Tests")]
