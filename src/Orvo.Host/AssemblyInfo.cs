using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Orvo.Host.Tests")]
