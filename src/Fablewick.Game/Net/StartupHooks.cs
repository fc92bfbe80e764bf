using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Services;

namespace Fablewick.Game.Net;

/// <summary>The server requests as a connection source of the network-progress layer.</summary>
public sealed class NetworkConnectionSource : IConnectionSource
{
    public event Action<bool>? OnConnect
    {
        add => NetworkManager.OnConnect += value;
        remove => NetworkManager.OnConnect -= value;
    }
}
