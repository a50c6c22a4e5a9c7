namespace Velmora.Engine.Backends.Raylib;

using Raylib_cs;
using Velmora.Engine.Rendering;
using RL = Raylib_cs.Raylib;

/// <summary>Reads render textures back from the graphics card and writes into them; both keep the engine's rows from the bottom, as OpenGL stores them.</summary>
internal sealed unsafe partial class RaylibRenderBackend : IRenderTargetPixels
{
    public byte[] ReadPixels(RenderTexture target)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = RL.LoadImageFromTexture(RenderTarget(target).Texture);
        var pixels = new byte[target.width * target.height * 4];
        if (image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Width == target.width && image.Height == target.height)
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
        RL.UnloadImage(image);
        return pixels;
    }

    public void WritePixels(RenderTexture target, ReadOnlySpan<byte> rgba)
    {
        RenderTexture2D gpu = RenderTarget(target);
        fixed (byte* data = rgba) Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, target.width, target.height, PixelFormat.UncompressedR8G8B8A8, data);
    }
}
