/*
 * Fills the scene of a run with its world objects and wires them to the two components that drive
 * it, GameManager and PlayerController. Build first creates the scenery, the reference points, the
 * audio objects and the figure, then adds those components and assigns the created objects to
 * their fields. Notes and effects are not placed in the scene here; they are handed over as
 * templates, whose builders BuildNote and BuildEffect make the objects. Last, a replay or autoplay
 * bot may be put on the figure, depending on the session.
 */
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Audio;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using Voxa.Engine.Timeline;
using Voxa.Host;

namespace Voxa.Scenes;

/// <summary>
/// The world part of "Game": the run, the figure, its notes, the rail, the backdrop and the effects.
/// Objects other code finds by name: "GameManager" (the run; its own AudioPlayer plays the result sounds),
/// "GameManager/Music" (the song's MusicPlayer and AudioPlayer), "Player" (the figure, PlayerController),
/// "Player/Trail", "BgEffect", "TopPoint", "BottomPoint", "Notes" (parent of the notes in flight).
/// </summary>
public static class GameWorld
{
    /// <summary>Half-width of the hit window: about ±70 ms Perfect and ±150 ms Great at 44.1 kHz.</summary>
    public const float HitWindowMs = Voxa.Rules.StandardRun.WindowMs;

    /// <summary>The figure's side: it stands at ±this x and jumps across the rail.</summary>
    public const float FigureX = 1.7f;

    /// <summary>Height of the point where notes appear, above the figure (at y = 0).</summary>
    public const float TopY = Voxa.Rules.StandardRun.TravelUnits;

    /// <summary>
    /// Height of the lower end point; notes are hit at y = 0, so this lies 8 units past the
    /// judgement height.
    /// </summary>
    public const float BottomY = -8f;

    /// <summary>Note track of the shipped beat maps.</summary>
    public const string NoteTrack = "Notes";

    /// <summary>
    /// Keeps a recipe, not an object: the lambda is run by the template. The two kinds of note
    /// differ in name and picture only.
    /// </summary>
    public static readonly ObjectTemplate CentreNote = new("NoteCenter", () => BuildNote("NoteCenter", "Textures/note_center", Color.White));

    public static readonly ObjectTemplate CrossNote = new("NoteCross", () => BuildNote("NoteCross", "Textures/note_cross", Color.White));

    /// <summary>
    /// The only effect with sparks; the two below pass 0 and so consist of a single picture.
    /// </summary>
    public static readonly ObjectTemplate HitEffect = new("HitEffect", static () =>
        BuildEffect("HitEffect", "Textures/fx_hit", new Color(0.6f, 1f, 1f), 2.2f, 0.35f, sparks: 14));

    public static readonly ObjectTemplate DeathEffect = new("DeathEffect", static () =>
        BuildEffect("DeathEffect", "Textures/fx_death", new Color(1f, 0.35f, 0.35f), 3.2f, 0.6f, sparks: 0));

    public static readonly ObjectTemplate WinEffect = new("WinEffect", static () =>
        BuildEffect("WinEffect", "Textures/fx_win", new Color(1f, 0.9f, 0.45f), 6f, 1.2f, sparks: 0));

    /// <summary>
    /// Expects a scene whose loop offers the session and the ReplayPlayback service, both of which
    /// are read at the end to choose a bot.
    /// </summary>
    public static void Build(Scene scene)
    {
        var backdrop = scene.Create("Background");
        backdrop.Layer = DrawLayer.Background;
        var bg = backdrop.AddComponent<SpriteRenderer>();
        bg.Sprite = "Textures/bg_game";
        bg.Size = new Vector2(WorldCamera.Width, WorldCamera.Height);
        bg.Tiled = true;
        bg.Color = new Color(0.55f, 0.55f, 0.7f);

        var bgEffect = scene.Create("BgEffect");
        bgEffect.Layer = DrawLayer.Background;
        var glow = bgEffect.AddComponent<SpriteRenderer>();
        glow.Sprite = "Textures/bg_game";
        glow.Size = new Vector2(WorldCamera.Width, WorldCamera.Height);
        glow.Tiled = true;
        glow.TextureScale = new Vector2(1f, 1.5f);
        glow.Additive = true;
        // The glow shares the Background layer with the plain backdrop, so its sorting order is
        // what lifts it above that picture.
        glow.SortingOrder = 1;
        glow.Color = new Color(0.5f, 0.8f, 1f, 0.35f);
        bgEffect.AddComponent<ScrollingBackdrop>().Speed = 0.25f;
        // Starts switched off; GameManager receives the object below and holds the reference for
        // switching it on.
        bgEffect.SetActive(false);

        var rail = scene.Create("Rail");
        var railSprite = rail.AddComponent<SpriteRenderer>();
        railSprite.Sprite = "Textures/rail";
        // Two units longer than the camera's height, one at either end, so the ends of the rail
        // stay out of view.
        railSprite.Size = new Vector2(0.35f, WorldCamera.Height + 2f);
        railSprite.Color = new Color(1f, 1f, 1f, 0.6f);

        // The walls the figure clings to on either side, just outside its two stands.
        for (int side = -1; side <= 1; side += 2)
        {
            // The loop runs with side = -1 and then 1, skipping 0, so it makes exactly one wall on
            // the left and one on the right.
            var wall = scene.Create(side < 0 ? "WallLeft" : "WallRight");
            // The walls stand at ±2.3 with their inner faces at ±2.15. The figure at ±1.7 is 1.1
            // wide and reaches ±2.25, so it overlaps its wall by 0.1 and seems to hold on to it.
            wall.Position = new Vector3(side * (FigureX + 0.6f), 0, 0);
            var wallSprite = wall.AddComponent<SpriteRenderer>();
            wallSprite.Sprite = "Textures/rail";
            wallSprite.Size = new Vector2(0.3f, WorldCamera.Height + 2f);
            wallSprite.Color = new Color(1f, 0.55f, 0.9f, 0.45f);
        }

        var top = scene.Create("TopPoint");
        // Notes travel from here down to the figure's height of 0, so TopY is also the distance
        // they cover before they are judged.
        top.Position = new Vector3(0, TopY, 0);
        var bottom = scene.Create("BottomPoint");
        bottom.Position = new Vector3(0, BottomY, 0);

        var notes = scene.Create("Notes");

        var root = scene.Create("GameManager");
        // Result sounds and song have separate players so that each follows its own volume
        // setting: this one effects, the one on "Music" the music volume.
        VolumeFollower.Follow(root.AddComponent<AudioPlayer>(), music: false);
        var music = root.CreateChild("Music");
        VolumeFollower.Follow(music.AddComponent<AudioPlayer>(), music: true);
        var musicPlayer = music.AddComponent<MusicPlayer>();

        // Where the notes are hit: across the centre lane at the judgement height, under the notes.
        var marker = scene.Create("TargetMarker");
        var markerSprite = marker.AddComponent<SpriteRenderer>();
        markerSprite.Sprite = "Textures/white";
        markerSprite.Size = new Vector2(1.5f, 0.1f);
        // The sorting orders build a stack: marker 2, notes 3, figure 5. A new sprite in between
        // has to fit into this sequence.
        markerSprite.SortingOrder = 2;

        var figure = scene.Create("Player");
        // The figure starts on the right side; GameUi.HitTextPosition uses the same FigureX, so a
        // change of the start side has to be made there too.
        figure.Position = new Vector3(FigureX, 0, 0);
        var figureSprite = figure.AddComponent<SpriteRenderer>();
        figureSprite.Sprite = "Textures/player";
        figureSprite.Size = new Vector2(1.1f, 1.1f);
        figureSprite.SortingOrder = 5;
        var trail = figure.CreateChild("Trail");
        var ribbon = trail.AddComponent<Trail>();
        ribbon.Width = 0.6f;
        ribbon.Time = 0.3f;
        // The trail is off at the start and is passed to GameManager below; as a child of the
        // figure it moves along with it.
        trail.SetActive(false);

        // Added only now, when the end points, music player, trail and glow that it refers to have
        // all been created.
        var gm = root.AddComponent<GameManager>();
        // Must equal the name of the track in the beat map that holds the notes, since it is
        // matched as text.
        gm.eventID = NoteTrack;
        gm.hitWindowRangeInMs = HitWindowMs;
        gm.leadInTime = 0;
        gm.topTrans = top;
        gm.bottomTrans = bottom;
        gm.musicPlayer = musicPlayer;
        gm.trail = trail;
        gm.bgEffect = bgEffect;
        gm.winEffect = WinEffect;

        var player = figure.AddComponent<PlayerController>();
        // Index 0 is the centre note and index 1 the cross note; swapping them would change which
        // one an index picks.
        player.notes = new[] { CentreNote, CrossNote };
        player.hitEffect = HitEffect;
        player.deathEffect = DeathEffect;
        // New notes get this empty object as their parent, which keeps those in flight together in
        // one place in the scene.
        player.noteParent = notes;
        marker.AddComponent(new TargetMarker { player = player });
        var options = GameSession.Of(scene.Loop).Options;
        // A recorded run goes before autoplay: when both are present only the ReplayBot is added,
        // so two bots never steer the figure at once. With neither, no bot is added.
        if (scene.Loop.Service<ReplayPlayback>().Recorded is { } recorded)
        {
            var playback = figure.AddComponent<ReplayBot>();
            playback.Replay = recorded.Replay;
            // The bot ends the program after the run only in headless mode; with a window the
            // result stays on screen. The same holds for autoplay.
            playback.QuitWhenDone = options.Headless;
        }
        else if (options.Autoplay)
        {
            figure.AddComponent<AutoplayBot>().QuitWhenDone = options.Headless;
        }
    }

    private static SceneObject BuildNote(string name, string picture, Color tint)
    {
        // Made with new and not through scene.Create, so the template's object is not placed in a
        // scene by this method.
        var obj = new SceneObject(name);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = picture;
        sprite.Size = new Vector2(0.95f, 0.95f);
        sprite.Color = tint;
        sprite.SortingOrder = 3;
        obj.AddComponent<NoteObject>();
        return obj;
    }

    private static SceneObject BuildEffect(string name, string picture, Color tint, float size, float seconds, int sparks)
    {
        var obj = new SceneObject(name) { Layer = DrawLayer.Effects };
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = picture;
        sprite.Size = new Vector2(size, size);
        sprite.Color = tint;
        sprite.Additive = true;
        // With 0 sparks no ParticleBurst is added at all, as for the death and win effects.
        if (sparks > 0)
        {
            var burst = obj.AddComponent<ParticleBurst>();
            burst.Count = sparks;
            burst.Color = tint;
            // The sparks' lifetime is set 0.1 seconds above the effect's own length: 0.45 against
            // 0.35 for the hit effect.
            burst.Lifetime = seconds + 0.1f;
            burst.Speed = 5f;
        }
        var effect = obj.AddComponent<GameEffect>();
        effect.Seconds = seconds;
        return obj;
    }
}
