using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>What the play object needs around it in the "RhythmGame" scene: the note templates and pool
/// sizes, the hit effects and judgement words, the clear gauge of the HUD, and the full-combo markers.</summary>
public static class PlayField
{
    /// <summary>How many notes may share the chart's last moment and still each get a full-combo marker.</summary>
    public const int FullComboMarkers = RhythmGamePaths.FullcomboMarkers;

    public static void Build(Scene scene, Notes notes)
    {
        var engine = scene.Engine;
        // the demo charts show up to this many notes of a kind at once
        notes.MAX_NOTE_TAP_OBJECTS = 40;
        notes.MAX_NOTE_FLICK_OBJECTS = 40;
        notes.MAX_NOTE_LONG_OBJECTS = 40;
        notes.MAX_NOTE_SLIDE_OBJECTS = 40;
        notes.MAX_NOTE_SLIDE_GROUP_OBJECTS = 60;

        var fx = scene.CreateObject("Effects");
        notes.tapEffect = Burst(fx, "TapEffect", NoteTemplates.TapColor, 0.28f);
        notes.flickEffect = Burst(fx, "FlickEffect", NoteTemplates.FlickColor, 0.3f);
        notes.flickEffect.shapeArc = 70f;
        notes.flickEffect.shapeRadius = 0.25f;
        notes.flickEffect.startSpeed = 14f;
        notes.longEffect = Burst(fx, "LongEffect", NoteTemplates.LongColor, 0.2f);
        notes.longEffect.maxParticles = 6000;
        // the shipped charts keep up to ~360 alive at 60 fps (a spray a frame while a long note is held), more
        // at a higher frame rate
        notes.longEffect.reserveParticles = 2048;
        notes.longEffect.startSize = 0.22f;

        notes.JudgeJustPerfectEffect = Label(fx, "JudgeJustPerfectEffect", NoteTextures.LabelPerfect, Color.FromHex(0xFFD84A));
        notes.JudgePerfectEffect = Label(fx, "JudgePerfectEffect", NoteTextures.LabelPerfect, Color.FromHex(0xFFD84A));
        notes.JudgeGreatEffect = Label(fx, "JudgeGreatEffect", NoteTextures.LabelGreat, Color.FromHex(0x7CF0FF));
        notes.JudgeGoodEffect = Label(fx, "JudgeGoodEffect", NoteTextures.LabelGood, Color.FromHex(0x8DFF8A));
        notes.JudgeFastEffect = Label(fx, "JudgeFastEffect", NoteTextures.LabelFast, Color.FromHex(0x6FA8FF));
        notes.JudgeSlowEffect = Label(fx, "JudgeSlowEffect", NoteTextures.LabelSlow, Color.FromHex(0xFF8F6F));
        notes.JudgeFailEffect = Label(fx, "JudgeFailEffect", NoteTextures.LabelMiss, Color.FromHex(0x9AA0B0));

        for (var i = 1; i <= FullComboMarkers; i++)
        {
            var marker = scene.CreateObject(RhythmGamePaths.FullcomboMarker(i));
            marker.localPosition = new Vector3(15, 15, 0);
            marker.AddComponent(new SpriteRenderer { texture = NoteTextures.Glow, color = NoteTemplates.SameColor.WithAlpha(0f), size = new Vector2(2f, 2f), additive = true });
            marker.AddComponent<Animator>().AddState("FullcomboEffectAnim", new AnimationClip("FullcomboEffectAnim", 1.2f)
                .Alpha("", (0f, 0f), (0.08f, 1f), (1f, 0f))
                .Scale("", (0f, 0.5f), (0.3f, 2.2f), (1f, 3.2f)));
        }
        var particle = scene.CreateObject(RhythmGamePaths.FullcomboParticle);
        particle.localPosition = new Vector3(0, 0, -9);
        particle.AddComponent(new ParticleEmitter
        {
            texture = NoteTextures.Spark,
            startColor = NoteTemplates.SameColor,
            endColor = Color.White.WithAlpha(0f),
            startLifetime = 1.4f,
            startSpeed = 7f,
            startSize = 0.35f,
            shapeRadius = 1f,
            drag = 1.2f,
            playBurst = 240,
            duration = 0.1f,
            reserveParticles = 512,
        });

        Lights(scene, notes.gameObject.GetComponent<ParticleTrail>());

        if (scene.Find(RhythmGamePaths.Hud) is { } hud) ClearGauge(hud);
        else scene.Engine.Log.Error($"no \"{RhythmGamePaths.Hud}\" in the play scene: no clear gauge is made");
    }

    /// <summary>How many lights chase the coming notes (the most notes that share a moment in the demo charts).</summary>
    public const int SpotLights = 4;

    public static readonly Color LightColor = Color.FromHex(0xB8D4FF);

    /// <summary>The trail's lights: wide, faint glows behind the notes, so that they lead the eye without
    /// looking like notes. "Lighting" is held at a moment that says how many notes are coming together.</summary>
    public static void Lights(Scene scene, ParticleTrail? trail)
    {
        // pulled this close, a light is out of sight; the judgement labels at depth -8 stay in view
        scene.Camera.nearDepth = -9f;
        if (trail is null)
        {
            scene.Engine.Log.Error("the play object has no lighting trail: no lights are made");
            return;
        }
        var root = scene.CreateObject("SpotLights");
        var lighting = new AnimationClip(ParticleTrail.LightingState)
            .Alpha("", (0f, 0.3f), (0.2f, 0.28f), (0.5f, 0.42f), (0.9f, 0.34f), (1f, 0f))
            .Scale("", (0f, 1.3f), (0.2f, 1.25f), (0.5f, 1.7f), (0.9f, 1.45f), (1f, 1.1f));
        trail.spotLights = new SceneObject[SpotLights];
        for (var i = 0; i < SpotLights; i++)
        {
            var light = root.CreateChild("SpotLight_" + (i + 1));
            light.AddComponent(new SpriteRenderer { texture = NoteTextures.Glow, color = LightColor.WithAlpha(0f), size = new Vector2(2.6f, 2.6f), additive = true });
            light.AddComponent<Animator>().AddState(ParticleTrail.LightingState, lighting, 0f);
            trail.spotLights[i] = light;
        }
    }

    private static ParticleEmitter Burst(SceneObject parent, string name, Color color, float life) =>
        parent.CreateChild(name).AddComponent(new ParticleEmitter
        {
            texture = NoteTextures.Spark,
            startColor = Color.Lerp(color, Color.White, 0.35f),
            endColor = color.WithAlpha(0f),
            startLifetime = life,
            startSize = 0.3f,
            drag = 4f,
            maxParticles = 3000,
            // the shipped charts keep up to ~150 alive (a burst of 50 a note)
            reserveParticles = 1024,
        });

    private static ParticleEmitter Label(SceneObject parent, string name, string texture, Color color) =>
        parent.CreateChild(name).AddComponent(new ParticleEmitter
        {
            texture = texture,
            startColor = color,
            endColor = color.WithAlpha(0f),
            // small, short and quick to fade: a label must not sit on the next notes of a stream
            startLifetime = 0.42f,
            startSpeed = 0.9f,
            startSize = 2.3f,
            endSizeFactor = 1f,
            colorHold = 0.45f,
            shapeArc = 0f,
            upright = true,
            additive = false,
            maxParticles = 64,
        });

    /// <summary>The reverse gauge of the HUD: a bar scrubbed to the gauge, hidden in the standard mode.</summary>
    private static void ClearGauge(SceneObject hud)
    {
        var gauge = hud.CreateChild(ScenePaths.Leaf(RhythmGamePaths.ClearGauge));
        gauge.localPosition = new Vector3(440, 28, 0);
        var frame = gauge.CreateChild("Frame");
        frame.AddComponent(new UIImage { size = new Vector2(400, 14), pivot = Vector2.Zero, texture = Ui.White, color = new Color(1, 1, 1, 0) });
        var fill = gauge.CreateChild("Fill");
        fill.localPosition = new Vector3(2, 2, 0);
        fill.AddComponent(new UIImage { size = new Vector2(396, 10), pivot = Vector2.Zero, texture = Ui.White, color = new Color(1, 1, 1, 0) });
        var anim = gauge.AddComponent<Animator>();
        anim.AddState("ClearGauge", new AnimationClip("ClearGauge")
            .Tint("Frame", (0f, new Color(0.2f, 0.22f, 0.3f, 0.9f)), (1f, new Color(0.2f, 0.22f, 0.3f, 0.9f)))
            .Tint("Fill", (0f, Color.FromHex(0xFF3B3B)), (0.3f, Color.FromHex(0xFF9F3B)), (1f, Color.FromHex(0x7C5CFF)))
            .Scale2("Fill", (0f, new Vector2(0f, 1f)), (1f, new Vector2(1f, 1f))));
        anim.AddState("ClearGaugeDisable", new AnimationClip("ClearGaugeDisable")
            .Alpha("Frame", (0f, 0f))
            .Alpha("Fill", (0f, 0f)));
    }
}
