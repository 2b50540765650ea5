using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Media;

namespace Trovenna.Game.Content;

/// <summary>
/// The publisher's own promotion, shown whenever the cross-promotion has nothing downloaded: an icon
/// and a short looping clip (a bus rolling over the hills past the publisher's name), both drawn here.
/// </summary>
public static class PromoArt
{
    public static readonly Rgba Plum = Rgba.Hex("#5B3E8E");
    public static readonly Rgba Gold = Rgba.Hex("#FFC857");

    private static readonly Lazy<Picture> _icon = new(DrawIcon);
    private static readonly Lazy<PublisherClip> _clip = new(() => new PublisherClip());

    public static Picture Icon => _icon.Value;
    public static VideoClip Clip => _clip.Value;
    /// <summary>A still of the clip, shown where the clip has ended.</summary>
    public static Picture Poster => _poster.Value;
    private static readonly Lazy<Picture> _poster = new(() =>
    {
        var c = Clip;
        var pic = new Picture(c.Width, c.Height, "QuillamorePoster");
        // Frame 143 lies well past two seconds, when the titles have finished growing and fading
        // in, so the still shows them complete.
        c.RenderFrame(c.FrameCount - 1, pic.Pixels);
        return pic;
    });

    private static Picture DrawIcon()
    {
        var pic = new Picture(256, 256, "QuillamoreIcon");
        var p = new PixelPainter(pic);
        p.FillRoundedRect(0, 0, 256, 256, 56, Brush.Vertical(0, 256, Rgba.Hex("#7B5BB5"), Plum));
        p.FillCircle(128, 120, 78, Gold);
        p.FillCircle(128, 120, 50, Plum);
        p.Line(150, 144, 196, 196, 26, Gold);
        p.TextCentered("QUILLAMORE", 128, 222, 4, Rgba.White);
        return pic;
    }

    /// <summary>The publisher's clip: six seconds at 24 frames a second, drawn frame by frame on the decoding thread.</summary>
    private sealed class PublisherClip : VideoClip
    {
        private readonly byte[] _sky;
        /// <summary>
        /// One picture and painter per thread, so threads rendering at the same time do not draw
        /// into each other's pixels.
        /// </summary>
        private readonly ThreadLocal<(Picture pic, PixelPainter painter)> _scratch;

        public PublisherClip()
        {
            Name = "QuillamoreVideo";
            Width = 480; Height = 270; FrameRate = 24; FrameCount = 144;
            var sky = new Picture(Width, Height);
            var p = new PixelPainter(sky);
            p.Fill(Brush.Vertical(0, Height, Rgba.Hex("#6A4C9C"), Rgba.Hex("#F4A261")));
            p.FillCircle(360, 120, 46, Rgba.Hex("#FFE29A"));
            _sky = sky.Pixels;
            _scratch = new ThreadLocal<(Picture, PixelPainter)>(() => { var pic = new Picture(Width, Height); return (pic, new PixelPainter(pic)); });
        }

        public override void RenderFrame(int index, byte[] rgba)
        {
            var (pic, p) = _scratch.Value;
            // Covers what this thread's previous frame left behind; without it the moving shapes
            // would smear.
            Buffer.BlockCopy(_sky, 0, pic.Pixels, 0, _sky.Length);
            float t = index / FrameRate, loop = index / (float)FrameCount;
            // Hills multiplies the shift by the same frequency it is divided by here, so over the
            // clip this layer moves one whole wave and the next one two. Both meet their starting
            // shape when the clip repeats.
            Hills(p, 190, 26, 0.011f, loop * 2 / 0.011f, Rgba.Hex("#4E3A7A"));
            Hills(p, 214, 18, 0.017f, loop * 4 / 0.017f, Rgba.Hex("#2F6F5E"));
            p.FillRect(0, 232, Width, 38, Rgba.Hex("#2B2D42"));
            for (int i = 0; i < 8; i++)
            {
                // The second remainder is needed because % keeps a negative sign: for i = 0 at
                // loop 0.25, -160 becomes 480 and x is 400. Subtracting 80 lets a dash leave the
                // left edge fully before it wraps.
                float x = ((i * 80 - loop * 640) % 640 + 640) % 640 - 80;
                p.FillRect(x, 249, 40, 4, Rgba.Hex("#EDF2F4"));
            }
            // The bus rocks gently as it drives; the road moves beneath it.
            float bob = MathF.Sin(t * 9f) * 1.5f, bx = 60 + MathF.Sin(loop * MathF.Tau) * 24;
            p.FillRoundedRect(bx, 196 + bob, 150, 44, 10, Gold);
            for (int w = 0; w < 4; w++) p.FillRoundedRect(bx + 12 + w * 32, 204 + bob, 24, 14, 3, Rgba.Hex("#2B2D42"));
            p.FillRect(bx, 226 + bob, 150, 4, Plum);
            foreach (float wx in new[] { bx + 30, bx + 120 })
            {
                p.FillCircle(wx, 242, 11, Rgba.Hex("#1B1B1E"));
                p.FillCircle(wx, 242, 4, Rgba.Hex("#ADB5BD"));
            }
            // The name grows in over the first second, the line under it follows.
            float k = Math.Clamp(t / 1.0f, 0, 1), ease = 1 - (1 - k) * (1 - k);
            float scale = 3 + 3 * ease;
            p.TextCentered("QUILLAMORE", Width / 2f + 1, 64 + 2, scale, new Rgba(0, 0, 0, 0.35f));
            p.TextCentered("QUILLAMORE", Width / 2f, 64, scale, Rgba.White);
            float line = Math.Clamp((t - 0.8f) / 0.8f, 0, 1);
            if (line > 0) p.FillRoundedRect(Width / 2f - 110 * line, 96, 220 * line, 5, 2.5f, Gold);
            if (t > 1.4f) p.TextCentered("MORE GAMES TO PLAY", Width / 2f, 118, 2, new Rgba(1, 1, 1, Math.Clamp((t - 1.4f) / 0.6f, 0, 1)));
            // Copies no more than the shorter array holds; any extra tail in the caller's buffer
            // is left untouched.
            Buffer.BlockCopy(pic.Pixels, 0, rgba, 0, Math.Min(rgba.Length, pic.Pixels.Length));
        }

        /// <summary>
        /// Has no initialiser because one on a thread-static field runs for a single thread only;
        /// Hills fills it in per thread.
        /// </summary>
        [ThreadStatic] private static Vector2[] _hill;

        private void Hills(PixelPainter p, float baseY, float height, float freq, float shift, Rgba colour)
        {
            var pts = _hill ??= new Vector2[52];
            for (int i = 0; i <= 49; i++)
            {
                float x = i * Width / 49f;
                pts[i] = new Vector2(x, baseY - height * (0.6f + 0.4f * MathF.Sin((x + shift) * freq * MathF.Tau / 2)));
            }
            // The crest ends at the right edge, so the bottom corners go right, then left, to keep
            // the outline from crossing itself.
            pts[50] = new Vector2(Width, Height);
            pts[51] = new Vector2(0, Height);
            p.FillPolygon(pts, colour);
        }
    }
}
