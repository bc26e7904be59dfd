using Cidade.Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cidade.Platform.Raylib.UI;

/// <summary>
/// GPU copies of UI textures: uploaded on first use, again when their version moves, and let go
/// once unused for a while (the picture itself lives on in memory).
/// </summary>
internal sealed unsafe class UiTextureCache : IDisposable
{
    private const int KeepFrames = 600;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
        public int LastUpdated = int.MinValue / 2;
        /// <summary>Changed again within <see cref="LiveFrames"/> of its last change: kept without mipmaps from then on.</summary>
        public bool Live;
    }

    /// <summary>Two changes this few frames apart mark a picture as redrawn all the time.</summary>
    public const int LiveFrames = 30;

    private readonly Dictionary<UiTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiTexture> drop = new();

    public int Count => entries.Count;

    /// <summary>
    /// Uploads the changed live pictures (the minimap) now. Call it before the frame's 3D pass:
    /// software GL writes a texture at once while it has nothing queued, but makes an upload
    /// wait for every triangle sent before it (3 ms a frame at the wheel, where the minimap
    /// changes every frame).
    /// </summary>
    public void UploadLive(int frame)
    {
        foreach (var (t, e) in entries)
            if (e.Live && e.Version != t.Version && frame - e.LastUsed <= 1) Get(t, frame);
    }

    public uint Get(UiTexture texture, int frame)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Texture = Upload(texture), Version = texture.Version, LastUpdated = frame, Live = texture.RedrawnOften };
            entries[texture] = e;
        }
        else if (e.Version != texture.Version)
        {
            fixed (byte* p = texture.Pixels) RL.UpdateTexture(e.Texture, p);
            if (texture.Filter == UiTextureFilter.Bilinear)
            {
                // A picture redrawn every frame or so (the minimap) goes without mipmaps: on
                // software GL making them cost 1–2 ms a frame (the GL waits for the 3D frame
                // drawn so far), and such a picture is drawn at about its own size anyway.
                bool live = frame - e.LastUpdated <= LiveFrames;
                if (live && !e.Live)
                {
                    e.Live = true;
                    RL.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
                }
                if (!e.Live) RL.GenTextureMipmaps(ref e.Texture);
            }
            e.Version = texture.Version;
            e.LastUpdated = frame;
        }
        e.LastUsed = frame;
        return e.Texture.Id;
    }

    public void Evict(int frame)
    {
        if (frame % 120 != 0) return;
        drop.Clear();
        foreach (var (t, e) in entries)
            if (frame - e.LastUsed > KeepFrames) drop.Add(t);
        foreach (var t in drop)
        {
            RL.UnloadTexture(entries[t].Texture);
            entries.Remove(t);
        }
    }

    private static Texture2D Upload(UiTexture t)
    {
        Texture2D tex;
        if (t.Filter == UiTextureFilter.Bilinear && !t.RedrawnOften)
        {
            // Mipmaps keep a large generated picture smooth when drawn small. They are made here
            // rather than by the driver: a software GL builds its mipmap pipeline on first use,
            // which cost a tenth of a second or more of the first frame.
            var chain = MipChain.Build(t.Pixels, t.Width, t.Height, out int levels);
            fixed (byte* p = chain)
            {
                var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.LoadTextureFromImage(image);
            }
            RL.SetTextureFilter(tex, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
        else
        {
            fixed (byte* p = t.Pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.LoadTextureFromImage(image);
            }
            RL.SetTextureFilter(tex, t.Filter == UiTextureFilter.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) RL.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
