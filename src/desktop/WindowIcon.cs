using System.Runtime.InteropServices;
using Raylib_cs;
using TallyDash.Platform;
using RImage = Raylib_cs.Image;

namespace TallyDash.Desktop;

/// <summary>Gives the window the game's icon (the number on its tile) in the sizes title bars and task switchers ask for.</summary>
internal static class WindowIcon
{
    static readonly int[] Sizes = { 16, 32, 48, 64, 128 };

    // Drawn in code, a few milliseconds' work: made on a worker while the window opens.
    static readonly Lazy<byte[][]> pixels = new(() => Sizes.Select(AppIcon.Rgba).ToArray());

    /// <summary>Draws the icon's pixels ahead of <see cref="Set"/>.</summary>
    public static void MakePixels() => _ = pixels.Value;

    /// <summary>After the window opens. macOS shows the bundle's icon instead and ignores this.</summary>
    public static unsafe void Set()
    {
        var handles = pixels.Value.Select(p => GCHandle.Alloc(p, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc RImage[Sizes.Length];
            for (int i = 0; i < Sizes.Length; i++)
                images[i] = new RImage
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = Sizes[i],
                    Height = Sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            // The window system copies the pixels before this returns.
            Raylib.SetWindowIcons(images, Sizes.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }
}
