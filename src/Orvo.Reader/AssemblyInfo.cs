using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Orvo.Reader.Tests")]
[assembly: InternalsVisibleTo("narrix")]
[assembly: InternalsVisibleTo("Orvo.App.Tests")]
[assembly: InternalsVisibleTo("Orvo.Bench")]
