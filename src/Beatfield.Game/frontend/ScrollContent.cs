using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.MusicSelectPaths;

namespace Beatfield.Game.frontend;

/// <summary>The song wheel. It rides on the platform's scroll view (drag, glide, velocity) and adds the
/// wheel's own behaviour: the snap to a whole item in eight frames, the bend and fade of the items by
/// their distance, the current song with its photos, texts, level and record, the item marks per
/// difficulty, and the master lock. Positions here are list units; the scroll view works in reference
/// pixels, <see cref="PixelsPerUnit"/> of them to a unit.</summary>
public sealed partial class ScrollContent : Component
{
    public const float PixelsPerUnit = 0.5f;

    /// <summary>The speed (list units per second) below which a released wheel snaps.</summary>
    public const float SnapSpeed = 400f;

    public enum AUDIO_SOURCE_SET { SE_CHANGE = 0 }

    public GameSystem? gs;
    public MusicInfoSystem? ms;

    /// <summary>Builds one list item into a fresh object (the template).</summary>
    public Action<SceneObject>? itemTemplate;

    /// <summary>The item height of the template, list units.</summary>
    public float templateHeight = 210f;

    /// <summary>The spacing of the content's column, list units.</summary>
    public float columnSpacing = 40f;

    public int maxDifficultyLevel = 12;
    public int listindex;
    public bool isDrag;
    public bool isSnapCompleted;
    public bool isDecitionEndPos;
    public bool musicChangeFlg;
    public Vector3 startPos;
    public Vector3 endPos;
    public float snapTimer;
    public float counter = 1;
    public int currentIndex;
    public int nowIndex = -1;
    public float itemScale;
    public float cttHeight;
    public float cttSpace;
    public List<SceneObject> scrollItemList = new();
    public int currentDifficulty;
    public int recentDifficulty = -1;
    public List<uint> treatedList = new();
    public UIText? selectedTitle1, selectedTitle2, selectedArtist1, selectedArtist2;
    public AudioClip? seClip;
    public readonly List<AudioChannel> audioSource = new();

    /// <summary>The scroll view it extends.</summary>
    public UIScrollView? scroll;

    private readonly SceneLookup lookup = new();
    private readonly List<WheelItem> items = new();
    private SongFacts? facts;
    private SelectPanels panels = new();
    private uint shownLevel = uint.MaxValue;
    private GameSystem.Difficulty shownDifficulty;
    private bool recordShown;
    private (string, int, UserInfoSystem.Result?, int?, int?, bool?, bool?, int?) shownRecord;
    private bool built;

    // after the scroll view's own frame (its glide), so a snap frame shows exactly its factor
    public override int UpdateOrder => 10;

    /// <summary>The wheel's x of each item (list units) and its alpha, as last laid out.</summary>
    public IReadOnlyList<(float x, float alpha)> Layout => layout;
    private readonly List<(float x, float alpha)> layout = new();

    /// <summary>The content position, list units (item k is current at k × pitch).</summary>
    public float Position
    {
        get => scroll is null ? 0f : scroll.offset.Y / PixelsPerUnit;
        private set
        {
            if (scroll is not null) scroll.offset = new Vector2(0, value * PixelsPerUnit);
        }
    }

    /// <summary>The scroll view's vertical speed, list units per second.</summary>
    public float Speed => scroll is null ? 0f : scroll.velocity.Y / PixelsPerUnit;

    public int SongCount => songs.Count;

    // the music list; without one, every song folder that holds a chart, under its code
    private List<uMusicInfo.MusicInfo> songs = new();

    protected override void Start()
    {
        gs = GameSystem.instance;
        ms = MusicInfoSystem.instance;
        scroll = lookup.Find<UIScrollView>(Engine, P.ScrollView, "the song wheel does not move");
        if (gs is null || ms is null || scroll is null) return;
        facts = new SongFacts(Engine);
        songs = ms.MusicInfo.MusicInfoList.Count > 0
            ? ms.MusicInfo.MusicInfoList
            : SongCatalog.Codes(Engine).Select(c => new uMusicInfo.MusicInfo { MCode = c, Title = c }).ToList();
        Build();
    }

    private void Build()
    {
        selectedTitle1 = lookup.Find<UIText>(Engine, P.SelectedTitle, "the current song's title is not shown");
        selectedTitle2 = lookup.Find<UIText>(Engine, P.DetailTitle, "the detail's title is not shown");
        selectedArtist1 = lookup.Find<UIText>(Engine, P.SelectedArtist, "the current song's artist is not shown");
        selectedArtist2 = lookup.Find<UIText>(Engine, P.DetailArtist, "the detail's artist is not shown");
        gameObject.GetComponents(audioSource);
        if (audioSource.Count > (int)AUDIO_SOURCE_SET.SE_CHANGE) audioSource[(int)AUDIO_SOURCE_SET.SE_CHANGE].clip = seClip;

        treatedList.Clear();
        UserInfoSystem.instance?.getUserMissionConfirmedCheckList(treatedList);
        if (treatedList.Contains(MissionSystem.REVERSE_GAUGE_MISSION_ID) &&
            lookup.Find<UIToggle>(Engine, P.ToggleMistic, "the reverse gauge cannot be unlocked") is { } mistic)
            mistic.interactable = true;

        var content = Engine.Scenes.Find(P.Content);
        if (content is null || itemTemplate is null)
        {
            Engine.Log.Error($"no \"{P.Content}\" or no item template in the song select: no songs are listed");
            return;
        }
        cttHeight = templateHeight;
        foreach (var entry in songs)
        {
            var item = content.CreateChild(entry.MCode);
            itemTemplate(item);
            if (item.GetComponent<SetMusicInfo3>() is { } info) info.Fill(entry);
            if (item.Find(P.ItemParts.Text)?.GetComponent<UIText>() is { } text) text.text = entry.Title;
            if (item.Find(P.ItemParts.Artist)?.GetComponent<UIText>() is { } artist) artist.text = entry.Song;
            // the column lays the items out by the pitch; its line at the selection line when current
            item.localPosition = new Vector3(0, (WheelGeometry.FirstLine + (cttHeight + columnSpacing) * listindex) * PixelsPerUnit, 0);
            item.SetActive(true);
            scrollItemList.Add(item);
            items.Add(new WheelItem(item));
            listindex++;
            layout.Add((0f, 1f));
        }
        cttSpace = columnSpacing;
        itemScale = cttSpace + cttHeight;
        if (content.GetComponent<UIRect>() is { } rect) rect.size = new Vector2(0, (itemScale * (listindex - 1) + 20) * PixelsPerUnit);
        scroll!.limit = new Vector2(0, Math.Max(0, listindex - 1) * itemScale * PixelsPerUnit);

        if (!string.IsNullOrEmpty(gs!.CurrentMcode))
        {
            var at = Math.Max(0, songs.FindIndex(m => m.MCode == gs.CurrentMcode));
            scroll.velocity = Vector2.Zero;
            Position = at * itemScale;
            gs.stopPreviewBGM(gs.CurrentPreviewMcode);
            gs.startPreviewBGM(gs.CurrentMcode, SceneNames.MusicSelect3);
        }
        else if (listindex > 0)
        {
            gs.stopPreviewBGM(gs.CurrentPreviewMcode);
            gs.startPreviewBGM(songs[currentIndex].MCode, SceneNames.MusicSelect3);
        }
        if (Engine.Scenes.Find(P.ScrollView)?.GetComponent<Animator>() is { } bar)
        {
            bar.SetFloat(P.States.Speed, 0f);
            bar.Play(P.States.Scrollbar, 0, 0f);
        }
        panels = SelectPanels.Find(Engine, lookup);
        scroll.onBeginDrag += OnBeginDrag;
        scroll.onDrag += OnDrag;
        scroll.onEndDrag += OnEndDrag;
        built = true;
    }

    // ---- drag events (the scroll view has already taken each one) ----

    public void OnBeginDrag(PointerEventData e)
    {
        isSnapCompleted = false;
        isDecitionEndPos = false;
        snapTimer = 0;
        counter = 1;
        isDrag = true;
    }

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e) => isDrag = false;

    protected override void Update()
    {
        if (!built) return;
        currentDifficulty = (int)gs!.CurrentDifficulty % 3;
        Snap();
        var y = Position;
        currentIndex = itemScale > 0 ? WheelGeometry.CurrentIndex(y, itemScale) : 0;
        Bend(y);
        CurrentSong();
        Level();
        Record();
        ItemMarks();
        MasterLock();
    }

    private void Snap()
    {
        if (!isDrag && MathF.Abs(Speed) < SnapSpeed && !isDecitionEndPos) setEndPos();
        if (!isDrag && !isSnapCompleted && isDecitionEndPos && snapTimer < 1f)
        {
            Position = WheelGeometry.Slerp(startPos, endPos, snapTimer).Y;
            snapTimer += 0.4f / counter;
            counter += 1;
        }
        else if (snapTimer >= 1f)
        {
            Position = endPos.Y;
            snapTimer = 0;
            scroll!.velocity = Vector2.Zero;
            isSnapCompleted = true;
            counter = 1;
            // a move by key or wheel fixes its target before the line reaches the new song: its preview follows here
            if (musicChangeFlg && currentIndex >= 0 && currentIndex < SongCount) StartPreviewOfCurrent();
        }
    }

    /// <summary>Fixes the snap target: the whole item nearest to where the content stands.</summary>
    public void setEndPos()
    {
        startPos = new Vector3(0, Position, 0);
        endPos = new Vector3(0, WheelGeometry.SnapTarget(startPos.Y, itemScale), 0);
        isDecitionEndPos = true;
        if (musicChangeFlg && currentIndex >= 0 && currentIndex < SongCount) StartPreviewOfCurrent();
    }

    private void StartPreviewOfCurrent()
    {
        var code = songs[currentIndex].MCode;
        if (gs!.CurrentPreviewMcode == code) return;
        gs.startPreviewBGM(code, Engine.Scenes.ActiveScene?.name ?? SceneNames.MusicSelect3);
        musicChangeFlg = false;
    }

    /// <summary>Moves the wheel by whole songs (keys, the mouse wheel, a click on another item), with the snap.</summary>
    public void MoveBy(int songs)
    {
        if (!built || listindex == 0 || isDrag) return;
        var from = isDecitionEndPos && !isSnapCompleted ? endPos.Y : Position;
        var target = Math.Clamp(WheelGeometry.CurrentIndex(from, itemScale) + songs, 0, listindex - 1);
        MoveTo(target);
    }

    public void MoveTo(int index)
    {
        if (!built || listindex == 0 || isDrag) return;
        index = Math.Clamp(index, 0, listindex - 1);
        scroll!.velocity = Vector2.Zero;
        startPos = new Vector3(0, Position, 0);
        endPos = new Vector3(0, index * itemScale, 0);
        isDecitionEndPos = true;
        isSnapCompleted = false;
        snapTimer = 0;
        counter = 1;
    }

    /// <summary>A click on an item: the current one opens the detail, another one comes to the line.</summary>
    public void ItemClicked(string code, MusicSelect3 select)
    {
        if (!built || isDrag) return;
        var index = songs.FindIndex(m => m.MCode == code);
        if (index < 0) return;
        if (index == currentIndex && isSnapCompleted) select.pushSelectButton();
        else MoveTo(index);
    }

    /// <summary>The scroll tick.</summary>
    public void startSe()
    {
        if (audioSource.Count > (int)AUDIO_SOURCE_SET.SE_CHANGE)
        {
            var c = audioSource[(int)AUDIO_SOURCE_SET.SE_CHANGE];
            c.PlayOneShot(c.clip);
        }
    }

    protected override void OnDestroy()
    {
        if (scroll is null) return;
        scroll.onBeginDrag -= OnBeginDrag;
        scroll.onDrag -= OnDrag;
        scroll.onEndDrag -= OnEndDrag;
    }
}
