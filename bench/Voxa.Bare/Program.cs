/*
 * Times a minimal MonoGame frame: one sprite, plus one line of text when a font file loads, in a
 * 540 by 960 window at 60 updates a second. Main reads the options and runs a BareGame until it
 * exits by itself. Each sample runs from the start of Update to the end of the sprite batch in
 * Draw, so the two methods share frameStart. Update only notes that the time is up; Draw finishes
 * and counts that frame, then writes the report and exits.
 */
using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Voxa.Bare;

/// <summary>
/// Options: --font FILE (a TrueType file for the text line), --seconds S (quit after S seconds; 0 quits after
/// the first frame), --report FILE (frames and the median update-and-draw time, as JSON).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? font = null, report = null;
        double seconds = 5;
        // The bound keeps a value available after the option, so a lone last argument is ignored,
        // as are unknown ones.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--font":
                    font = args[++i];
                    break;
                case "--seconds":
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--report":
                    report = args[++i];
                    break;
            }
        }
        using var game = new BareGame(font, seconds, report);
        game.Run();
        return 0;
    }
}

internal sealed class BareGame : Game
{
    private readonly string? fontFile;
    private readonly double seconds;
    private readonly string? report;
    private readonly Stopwatch clock = new();
    private readonly List<float> frameMs = new(1 << 12);
    private SpriteBatch? batch;
    private Texture2D? sprite;
    private SpriteFontBase? font;
    /// <summary>
    /// Stopwatch ticks at the latest Update. When the fixed time step runs several updates before
    /// one draw, the sample covers the last of them.
    /// </summary>
    private long frameStart;
    private bool quitting;

    public BareGame(string? fontFile, double seconds, string? report)
    {
        this.fontFile = fontFile;
        this.seconds = seconds;
        this.report = report;
        // The manager registers itself with the game, so no reference is kept. It has to exist
        // before Run creates the graphics device.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        Window.Title = "bare";
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        var pixels = new Color[128 * 128];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Squares of 16 pixels: i = 16 is column 1, row 0, an odd sum, so magenta; i = 2064 is
            // column 1, row 1, so cyan.
            pixels[i] = ((i % 128) / 16 + (i / 128) / 16) % 2 == 0 ? Color.Cyan : Color.Magenta;
        }
        sprite = new Texture2D(GraphicsDevice, 128, 128);
        sprite.SetData(pixels);
        // Without a readable path the font stays null and Draw leaves the text out, so the samples
        // then cover the sprite alone.
        if (fontFile != null && File.Exists(fontFile))
        {
            var system = new FontSystem();
            system.AddFont(File.ReadAllBytes(fontFile));
            font = system.GetFont(40);
        }
        // Started last, so loading does not use up the run time.
        clock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        frameStart = Stopwatch.GetTimestamp();
        if (clock.Elapsed.TotalSeconds >= seconds)
        {
            quitting = true;
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        batch!.Begin();
        batch.Draw(sprite, new Vector2(206, 300), Color.White);
        font?.DrawText(batch, "A bare MonoGame frame", new Vector2(60, 600), Color.White);
        batch.End();
        // Taken before the frame is presented, which happens after Draw returns, so the wait for
        // vertical sync is not in the sample.
        frameMs.Add((float)Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
        base.Draw(gameTime);
        if (quitting)
        {
            WriteReport();
            Exit();
        }
    }

    private void WriteReport()
    {
        if (report == null)
        {
            return;
        }
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        // Nearest-rank median: 5 samples give index 2, and 4 give index 1, the lower of the middle
        // two.
        double p50 = sorted.Length == 0 ? 0 : sorted[Math.Max(0, (int)Math.Ceiling(sorted.Length * 0.5) - 1)];
        File.WriteAllText(report, FormattableString.Invariant($"{{\"frames\":{sorted.Length},\"frameMs\":{{\"p50\":{p50:F3}}}}}"));
    }
}
