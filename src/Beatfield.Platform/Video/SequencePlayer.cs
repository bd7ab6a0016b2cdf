namespace Beatfield.Platform;

/// <summary>A "video" made of an animation: a clip on an animator, shown frame by frame at a fixed frame
/// rate. It reports what a video player reports (prepared, playing, the current frame and the frame
/// count), and the clip never runs freely: each frame its state is set from the frame number.</summary>
public sealed class SequencePlayer : Component
{
    public Animator? target;
    public string stateName = "";
    public long frameCount = 1;
    public float frameRate = 30f;

    private bool preparing;
    private double startedAt;

    public bool isPrepared { get; private set; }

    public bool isPlaying { get; private set; }

    /// <summary>The frame shown now: 0 before playing, <see cref="frameCount"/> once played through.</summary>
    public long frame { get; private set; }

    /// <summary>Readiness comes a frame later, as a real player's would.</summary>
    public void Prepare() => preparing = true;

    public void Play()
    {
        if (!isPrepared || isPlaying) return;
        isPlaying = true;
        startedAt = Engine.Time.time;
        Show();
    }

    protected internal override void Update()
    {
        if (preparing && !isPrepared)
        {
            preparing = false;
            isPrepared = true;
            return;
        }
        if (!isPlaying) return;
        frame = Math.Min(frameCount, (long)((Engine.Time.time - startedAt) * frameRate + 1e-6));
        Show();
        if (frame >= frameCount) isPlaying = false;
    }

    private void Show()
    {
        if (target is null || frameCount <= 0) return;
        target.SetFloat("Speed", 0f);
        target.Play(stateName, 0, (float)frame / frameCount);
    }
}
