using System.Numerics;

namespace Blueline.Platform.Puzzle;

/// <summary>What the last solved level gave: moves used, its target, stars and coins paid.</summary>
public readonly record struct LevelResult(int Index, int MovesUsed, int Target, int Stars, int Coins);

/// <summary>
/// The kit's game controller: the level list, the player's record, the attempt in play, the win stage
/// and the store. Views (the board, the canvas) follow it; a game listens to <see cref="LevelStarted"/>
/// and <see cref="LevelFinished"/> for its own bookkeeping. Levels are counted from 0 here.
/// </summary>
public sealed class PuzzleController : Component
{
    /// <summary>Coins for a solved level: a base and a bonus per star.</summary>
    public const int CoinsPerLevel = 10, CoinsPerStar = 10;
    /// <summary>Seconds of game time from the solving move to the end of the level (the car drives out).</summary>
    public const float ExitDriveSeconds = 1.2f;

    public IReadOnlyList<PuzzleLevel> Levels = [];
    /// <summary>Where the kit keeps its record; set before the object wakes.</summary>
    public string RecordPath = PuzzleProgress.PathIn(DataPaths.Root);
    public PuzzleBoardView? View;
    public PuzzleCanvas? Canvas { get; private set; }
    public SceneObject? StorePanel;
    public AudioSource? Sounds;
    public AudioClip? ButtonClip, WinClip;
    /// <summary>Levels started since the last rewarded video before the skip offer appears.</summary>
    public int SkipAfterTurns = 2;
    /// <summary>Every level may be chosen, solved or not (developers).</summary>
    public bool AllLevelsOpen;

    public PuzzleProgress Progress { get; private set; } = new();
    public PuzzleSession? Session { get; private set; }
    public PuzzleLevel? Level { get; private set; }
    public int CurrentIndex => Progress.CurrentLevel;
    /// <summary>From the solving move until the next level starts: level changes by the HUD wait.</summary>
    public bool IsWinStage { get; private set; }
    public LevelResult? LastResult { get; private set; }
    /// <summary>The piece keyboard and gamepad act on, or -1.</summary>
    public int Selected { get; set; } = -1;
    /// <summary>Set by the touch handler while a piece is held.</summary>
    public bool Dragging { get; set; }

    public event Action<int>? LevelStarted, LevelFinished;
    /// <summary>The board changed (a move, undo, restart, a new level).</summary>
    public event Action? BoardChanged;

    bool? _replayShown, _skipShown;

    protected override void Awake()
    {
        Progress = PuzzleProgress.Load(RecordPath);
    }

    protected override void Start()
    {
        if (Session == null) StartLevel(Progress.CurrentLevel);
    }

    /// <summary>The touch handler's replay flag: something to take back, and no level change under way.</summary>
    public bool ReplayAllowed => Session is { MovesUsed: > 0 } && !IsWinStage && !Dragging;

    public int TurnsSinceReward
    {
        get => Progress.TurnsSinceReward;
        set { Progress.TurnsSinceReward = Math.Max(0, value); Save(); RefreshButtons(); }
    }

    public bool SoundOn
    {
        get => Progress.SoundOn;
        set { Progress.SoundOn = value; Save(); }
    }

    public Livery Livery => LiveryCatalog.Find(Progress.Livery) ?? LiveryCatalog.Default;

    public bool IsOpen(int index) => AllLevelsOpen || index < Progress.UnlockedLevels;

    /// <summary>Called by the canvas's start-up: from then on it shows this controller's numbers.</summary>
    public void AttachCanvas(PuzzleCanvas canvas)
    {
        Canvas = canvas;
        _replayShown = _skipShown = null;
        canvas.SetLevelText(CurrentIndex);
        canvas.SetCoinsAmount(Progress.Coins);
        RefreshButtons();
    }

    // ---- levels --------------------------------------------------------------------

    public void StartLevel(int index)
    {
        if (Levels.Count == 0)
        {
            Log.Error("Puzzle: there are no levels to play");
            return;
        }
        index = Math.Clamp(index, 0, Levels.Count - 1);
        IsWinStage = false;
        LastResult = null;
        Level = Levels[index];
        Session = new PuzzleSession(Level.Board);
        Selected = -1;
        Progress.CurrentLevel = index;
        Progress.TurnsSinceReward++;
        Save();
        View?.Show(Session.Current, Livery);
        Canvas?.SetLevelText(index);
        Canvas?.SetCoinsAmount(Progress.Coins);
        RefreshButtons();
        BoardChanged?.Invoke();
        LevelStarted?.Invoke(index);
    }

    public void ReplayLevel() => StartLevel(CurrentIndex);
    public void FirstLevel() => StartLevel(0);

    /// <summary>The next level when it is open (after the last, the first again); false when it is still locked.</summary>
    public bool NextLevel()
    {
        int next = CurrentIndex + 1 >= Levels.Count ? 0 : CurrentIndex + 1;
        if (!IsOpen(next)) return false;
        StartLevel(next);
        return true;
    }

    public bool PreviousLevel()
    {
        if (CurrentIndex == 0) return false;
        StartLevel(CurrentIndex - 1);
        return true;
    }

    /// <summary>Passes the level unsolved (a reward): the next one opens and starts.</summary>
    public void SkipLevel()
    {
        Unlock(CurrentIndex + 1);
        Save();
        StartLevel(CurrentIndex + 1 >= Levels.Count ? 0 : CurrentIndex + 1);
    }

    /// <summary>Takes the level off the lot (before another starts).</summary>
    public void DestroyLevel()
    {
        Session = null;
        Level = null;
        Selected = -1;
        View?.Clear();
    }

    void Unlock(int index)
    {
        if (index < Levels.Count) Progress.UnlockedLevels = Math.Max(Progress.UnlockedLevels, index + 1);
    }

    // ---- play ----------------------------------------------------------------------

    /// <summary>A move of the attempt in play; a refused one bumps the piece. See <see cref="PuzzleSession.TryMove"/>.</summary>
    public MoveCheck TryMove(Move move, bool joinLast = false)
    {
        if (Session == null || IsWinStage) return MoveCheck.NoSuchPiece;
        var check = Session.TryMove(move, joinLast);
        if (check != MoveCheck.Legal)
        {
            if (check is MoveCheck.Blocked or MoveCheck.OutOfLot) View?.Bump(move.Piece, Math.Sign(move.Cells));
            return check;
        }
        Changed();
        if (Session.IsSolved) Win();
        return check;
    }

    public bool Undo()
    {
        if (Session == null || IsWinStage || !Session.Undo()) return false;
        Changed();
        return true;
    }

    /// <summary>Back to the level's first board, without counting a turn.</summary>
    public void Restart()
    {
        if (Session == null || IsWinStage) return;
        Session.Restart();
        Changed();
    }

    /// <summary>Shows the first move of a shortest solution from here; null when there is none.</summary>
    public Move? ShowHint()
    {
        if (Session == null || IsWinStage) return null;
        var hint = Solver.Hint(Session.Current);
        if (hint is Move m)
        {
            Selected = m.Piece;
            View?.ShowHint(Session.Current, m);
        }
        return hint;
    }

    void Changed()
    {
        View?.Sync(Session!.Current);
        RefreshButtons();
        BoardChanged?.Invoke();
    }

    void Win()
    {
        IsWinStage = true;
        Selected = -1;
        var level = Level!;
        int stars = level.Stars(Session!.MovesUsed);
        int coins = CoinsPerLevel + CoinsPerStar * stars;
        Progress.RecordStars(CurrentIndex, stars);
        Progress.Coins += coins;
        Unlock(CurrentIndex + 1);
        Save();
        LastResult = new LevelResult(CurrentIndex, Session.MovesUsed, level.Moves, stars, coins);
        Canvas?.SetCoinsAmount(Progress.Coins);
        RefreshButtons();
        if (Progress.SoundOn && WinClip != null) Sounds?.PlayOneShot(WinClip);
        int index = CurrentIndex;
        StartRoutine(FinishAfterDrive(index));
    }

    IEnumerator<Wait?> FinishAfterDrive(int index)
    {
        yield return Wait.Seconds(ExitDriveSeconds);
        if (IsWinStage && CurrentIndex == index) LevelFinished?.Invoke(index);
    }

    void RefreshButtons()
    {
        if (Canvas == null) return;
        bool replay = ReplayAllowed, skip = !IsWinStage && Session != null && Progress.TurnsSinceReward >= SkipAfterTurns;
        if (_replayShown != replay) { _replayShown = replay; Canvas.SetReplayButtonVisibility(replay); }
        if (_skipShown != skip) { _skipShown = skip; Canvas.SetSkipButtonVisibility(skip); }
    }

    /// <summary>The touch handler reports the end of a drag, which may allow a replay again.</summary>
    public void DragEnded() { Dragging = false; RefreshButtons(); }

    // ---- coins, store, sound --------------------------------------------------------

    /// <summary>The kit's coin operation: adds to its own balance and saves.</summary>
    public void AddCoins(int amount)
    {
        Progress.Coins = Math.Max(0, Progress.Coins + amount);
        Save();
        Canvas?.SetCoinsAmount(Progress.Coins);
    }

    public void OpenStore() => StorePanel?.SetActive(true);
    public void CloseStore() => StorePanel?.SetActive(false);
    public bool StoreOpen => StorePanel?.ActiveInHierarchy == true;

    public PurchaseResult Buy(string id)
    {
        var result = LiveryStore.Buy(Progress, id);
        if (result == PurchaseResult.Bought) LiveryChanged();
        return result;
    }

    public bool SelectLivery(string id)
    {
        if (!LiveryStore.Select(Progress, id)) return false;
        LiveryChanged();
        return true;
    }

    void LiveryChanged()
    {
        Save();
        Canvas?.SetCoinsAmount(Progress.Coins);
        if (Session != null) View?.Show(Session.Current, Livery);
    }

    public void PlayButtonSound()
    {
        if (Progress.SoundOn && ButtonClip != null) Sounds?.PlayOneShot(ButtonClip);
    }

    public void Save() => Progress.Save(RecordPath);
}

/// <summary>
/// The kit's HUD canvas base: the controller tells it the level (from 0), the coins and whether the
/// replay and skip offers show. Its start-up attaches it to the controller.
/// </summary>
public abstract class PuzzleCanvas : Component
{
    public PuzzleController? Controller;

    protected override void Start() => CanvasStart();

    /// <summary>The kit's canvas start-up: attaches to the controller, which sends the current numbers.</summary>
    protected void CanvasStart() => Controller?.AttachCanvas(this);

    public abstract void SetLevelText(int level);
    public abstract void SetCoinsAmount(int coinsAmount);
    public abstract void SetReplayButtonVisibility(bool isShown);
    public abstract void SetSkipButtonVisibility(bool isShown);

    /// <summary>The height at the top of the screen that a notch or system bar covers (none on a desktop window).</summary>
    public static float SafeAreaTopOffset => 0f;

    /// <summary>The kit's slide of a rect to an anchored position.</summary>
    public static Tween MoveAnchored(RectTransform rect, Vector2 to, float duration, Ease ease) =>
        Tween.AnchorPos(rect, to, duration).SetEase(ease);
}
