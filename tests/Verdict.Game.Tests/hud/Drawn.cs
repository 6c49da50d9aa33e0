using Verdict.Engine;
using Verdict.Engine.Hosting;

namespace Verdict.Game.Tests.hud;

/// <summary>What the last frame put on the screen.</summary>
internal static class Drawn
{
    /// <summary>The UI texts the last frame drew.</summary>
    public static List<string> Texts(HeadlessHost host)
    {
        var texts = new List<string>();
        foreach (UIDrawItem item in host.World.Rendering.Frame.UIItems)
        {
            if (item.Text is not null)
            {
                texts.Add(item.Text);
            }
        }

        return texts;
    }
}
