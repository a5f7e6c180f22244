using System.Numerics;

namespace Blueline.Mission;

/// <summary>The pictures and voices of one kind of reaction.</summary>
public sealed class EmojiAndSoundData
{
    /// <summary>Reaction pictures; one is shown (switched off and on again, so its entrance plays) per reaction.</summary>
    public SceneObject[] Emojis = [];
    public AudioClip[] Voices = [];
}

/// <summary>
/// The scene's reaction to what the player does: a good one (a target down, the suspect caught up
/// with) and a bad one (a crash, a pedestrian run over), each a random picture and a random voice.
/// Good voices may overlap; a bad one replaces the voice in progress.
/// </summary>
public sealed class EmojisAndVoices : Component
{
    static EmojisAndVoices? _instance;
    public static EmojisAndVoices? instance => _instance.IsAlive() ? _instance : null;

    public EmojiAndSoundData GoodEmojiAndSound = new();
    public EmojiAndSoundData BadEmojiAndSound = new();
    public AudioSource? audioSource;

    /// <summary>Where random choices come from (tests pin it).</summary>
    public Random Random = GameRandom.Shared;

    protected override void Awake() => _instance = this;
    protected override void Start() => _instance = this;
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void GoodEmoji()
    {
        Log.Info("EmojisAndVoices_GoodEmoji");
        ShowOne(GoodEmojiAndSound.Emojis);
        var clip = Pick(GoodEmojiAndSound.Voices);
        if (clip != null) audioSource?.PlayOneShot(clip);
    }

    public void BadEmoji()
    {
        Log.Info("EmojisAndVoices_BadEmoji");
        ShowOne(BadEmojiAndSound.Emojis);
        var clip = Pick(BadEmojiAndSound.Voices);
        if (clip != null && audioSource != null)
        {
            audioSource.Clip = clip;
            audioSource.Play();
        }
    }

    void ShowOne(SceneObject[] emojis)
    {
        var e = Pick(emojis);
        if (e == null || e.IsDestroyed) return;
        e.SetActive(false);
        e.SetActive(true);
    }

    T? Pick<T>(T[] items) where T : class => items.Length == 0 ? null : items[Random.Next(items.Length)];
}

/// <summary>
/// On the player's vehicle: running into an obstacle (anything on <see cref="collisionLayer"/> that is
/// not the road) or into traffic brings the bad reaction. Contacts softer than
/// <see cref="MinimumImpactSpeed"/> and a second one within <see cref="Cooldown"/> seconds do not count,
/// so scraping along a wall gives one reaction, not one a frame.
/// </summary>
public sealed class CollisionDetection : Component
{
    public int collisionLayer = 1 << 0;
    /// <summary>Tags of the ground the vehicle drives on.</summary>
    public string[] RoadTags = ["Road", "Ground"];
    public const string TrafficTag = "Traffic";
    public float MinimumImpactSpeed = 4f;
    public float Cooldown = 1.5f;

    double _last = double.NegativeInfinity;

    /// <summary>Whether touching <paramref name="other"/> is a crash.</summary>
    public bool IsObstacle(SceneObject other)
    {
        if (!RoadTags.Contains(other.Tag) && (collisionLayer & (1 << other.Layer)) != 0) return true;
        return other.Tag == TrafficTag;
    }

    protected override void OnTriggerEnter(Collider other) => Touched(other.Owner, float.PositiveInfinity);

    protected override void OnCollisionEnter(Collision collision) => Touched(collision.Other, collision.RelativeVelocity.Length());

    void Touched(SceneObject? other, float speed)
    {
        if (other == null || other.IsDestroyed || speed < MinimumImpactSpeed || !IsObstacle(other)) return;
        var now = Engine.Current.Clock.RealTime;
        if (now - _last < Cooldown) return;
        _last = now;
        EmojisAndVoices.instance?.BadEmoji();
    }
}
