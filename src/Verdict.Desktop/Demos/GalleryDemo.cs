using Verdict.Engine;

namespace Verdict.Desktop.Demos;

public static class GalleryDemo
{
    public static void Build(World world) => ArgumentNullException.ThrowIfNull(world);
}
