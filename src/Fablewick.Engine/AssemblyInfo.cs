using System.Runtime.CompilerServices;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

[assembly: InternalsVisibleTo("Fablewick.Engine.Tests")]
[assembly: InternalsVisibleTo("Fablewick.Bench")]
