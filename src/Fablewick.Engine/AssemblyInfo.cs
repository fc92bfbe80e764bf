using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Fablewick.Engine.Tests")]
[assembly: InternalsVisibleTo("Fablewick.Bench")]
