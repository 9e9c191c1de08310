using System.Globalization;
using System.Numerics;
using System.Text;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Files;
using CrispyLink.Platform.Tweens;
using CrispyLink.Platform.World;

namespace CrispyLink.Puzzle;

/// <summary>
/// The playing surface: builds the current level's board from pooled cells, fits the camera to
/// it, follows the stroke the player draws, detects the win, applies hints and, on the very first
/// level, shows a finger that draws the solution. In editor mode it builds open boards and
/// records the stroke as a level text.
/// </summary>
public sealed class DazIvivGameplayControl : Component
{
    /// <summary>Cells the pool holds ready from the start: every shipped board fits.</summary>
    public const int PreloadedBlocks = 100;

    public List<DazIvivBlock>? listBlocks;
    public PoolTemplate? blockPrefap;
    public DazIvivBlock? currentBlock;
    public static DazIvivGameplayControl? instance;
    public bool isDraging;
    public ScreenObject? finger;
    public List<GameElementColorType> listBlockColorType = new();
    public GameElementColorType currentBlockColorType = GameElementColorType.BEGINNER_COLOR;
    public bool isLevelEditor;
    public int boardW = 5, boardH = 5;
    public List<DazIvivBlock> hintList = new();
    public List<int>? levelEditListBlockID;
    public int hintCount;
    public int hintStep = 3;

    /// <summary>The camera that shows the board (the main camera when not set).</summary>
    public OrthographicCamera? mainCamera;

    /// <summary>Moves the player made on this board: each step that extends the stroke or takes it back.</summary>
    public int moveCount;

    /// <summary>Seconds spent on this board while it accepts strokes (pauses and hint pop-ups do not count).</summary>
    public float playTime;

    private ScreenObject? _holder;
    private bool _fingerShown;
    private int _builtW, _builtH;
    private bool _swipeTracked;
    private Vector3 _lastSwipePoint;
    private string? _editorFile;
    private readonly Vector3[] _fingerPath = new Vector3[256];

    /// <summary>The text last composed in editor mode, and the file it was written to.</summary>
    public string? LastEditorText { get; private set; }
    public string? LastEditorFile => _editorFile;

    protected override void Awake()
    {
        instance = this;
        hintList = new List<DazIvivBlock>();
        listBlockColorType = new List<GameElementColorType>
        {
            GameElementColorType.BEGINNER_COLOR,
            GameElementColorType.MEDIUM_COLOR,
            GameElementColorType.EXPERT_COLOR,
            GameElementColorType.MASTER_COLOR,
        };
        _holder = Engine.Create("DazIvivBlocks");
        if (blockPrefap != null) SimplePool.Preload(blockPrefap, PreloadedBlocks, _holder);
    }

    protected override void OnEnable()
    {
        if (isLevelEditor)
        {
            CreateLevelEditorBoard(boardW, boardH);
            GameManager.gameState = GameState.PLAYING;
        }
        else StartNewGame();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (GameManager.gameState == GameState.PLAYING && !isLevelEditor) playTime += Time.DeltaTime;

        if (isDraging && input.PointerDown && GameManager.gameState == GameState.PLAYING) FollowSwipe(input.PointerPosition);
        else _swipeTracked = false;

        if (GameManager.gameState == GameState.PLAYING && !isDraging) FollowArrowKeys(input);

        if (!input.PointerReleased) return;
        isDraging = false;
        _swipeTracked = false;
        if (isLevelEditor && levelEditListBlockID is { Count: > 0 }) ComposeEditorLevel();
    }

    protected override void OnDisable()
    {
        if (_fingerShown) HideFinger();
        ReturnAllBlocks();
        CancelInvoke();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // The template belongs to this screen: no later screen can reuse its copies.
        SimplePool.RemovePool(blockPrefap);
    }

    // ---- building ----

    /// <summary>Builds the board of the current pack and level.</summary>
    public void StartNewGame()
    {
        ShuffleList.Shuffle(listBlockColorType);
        currentBlockColorType = listBlockColorType[0];
        HideFinger();
        hintList.Clear();
        hintCount = 0;
        isDraging = false;
        ReturnAllBlocks();

        string text = GameManager.LoadLevel(GameManager.currentPackName ?? "", GameManager.currentLevel);
        if (!TryParseLevel(text, out int w, out int h, out var path))
        {
            if (text.Length > 0)
                Log.Error($"The level {GameManager.currentPackName} {GameManager.currentLevel} of {GameManager.currentGameName} is not a valid level text.");
            Invoke(() => GW_GAME_PLAY.instance?.SelectPack(), 0.2f);
            return;
        }

        PlaceBoard(w, h, allOpen: false);
        moveCount = 0;
        playTime = 0f;
        for (int k = 0; k < path.Length; k++)
        {
            var block = listBlocks![path[k]];
            block.isWall = false;
            hintList.Add(block);
            if (k != 0) continue;
            block.isFiled = true;
            currentBlock = block;
            block.startPosShowAni?.Restart();
            block.startBlockDot?.SetActive(true);
        }
        CalcCamera(w, h);
        GW_GAME_PLAY.instance?.InitInfo();
        if (GameManager.currentLevel == 1 && GameManager.currentPackType == PackType.Beginner) ShowFinger();
        GameManager.RememberLastPlayed();
        GameManager.gameState = GameState.PLAYING;
    }

    /// <summary>
    /// Reads "W,H,id,id,…". Level texts are authored data, but one that is cut short or names a
    /// cell outside its board must not take the screen down: it is refused as a whole.
    /// </summary>
    public static bool TryParseLevel(string text, out int w, out int h, out int[] path)
    {
        w = h = 0;
        path = [];
        if (string.IsNullOrWhiteSpace(text)) return false;
        var fields = text.Split(',');
        if (fields.Length < 3) return false;
        if (!int.TryParse(fields[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out w)
            || !int.TryParse(fields[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out h)
            || w <= 0 || h <= 0 || (long)w * h > 10_000) return false;
        path = new int[fields.Length - 2];
        var seen = new HashSet<int>();
        for (int k = 0; k < path.Length; k++)
        {
            if (!int.TryParse(fields[k + 2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                || id < 0 || id >= w * h || !seen.Add(id)) return false;
            path[k] = id;
        }
        return true;
    }

    private void PlaceBoard(int w, int h, bool allOpen)
    {
        _builtW = w;
        _builtH = h;
        listBlocks ??= new List<DazIvivBlock>(w * h);
        for (int r = 0; r < h; r++)
        for (int c = 0; c < w; c++)
        {
            var position = new Vector3(c - (w - 1) / 2f, (h - 1) / 2f - r, 0);
            var obj = SimplePool.Spawn(blockPrefap!, position, 0f);
            if (_holder != null && obj.Parent != _holder) obj.SetParent(_holder);
            var block = obj.GetComponent<DazIvivBlock>()!;
            block.id = r * w + c;
            obj.Name = BlockName(r, c);
            listBlocks.Add(block);
            block.isWall = !allOpen;
            block.isFiled = false;
            block.nextBlock = null;
            block.startBlockDot?.SetActive(false);
            block.SetBlockColor();
        }
    }

    private static readonly Dictionary<(int, int), string> s_names = new();

    /// <summary>"block_" + row + "_" + column, made once per cell position and then reused.</summary>
    private static string BlockName(int r, int c)
    {
        lock (s_names)
        {
            if (!s_names.TryGetValue((r, c), out var name))
            {
                name = "block_" + r.ToString(CultureInfo.InvariantCulture) + "_" + c.ToString(CultureInfo.InvariantCulture);
                s_names[(r, c)] = name;
            }
            return name;
        }
    }

    private void ReturnAllBlocks()
    {
        if (listBlocks == null)
        {
            listBlocks = new List<DazIvivBlock>();
            return;
        }
        foreach (var block in listBlocks)
            if (!block.IsDestroyed) SimplePool.Despawn(block.ScreenObject);
        listBlocks.Clear();
        currentBlock = null;
    }

    /// <summary>Sets the camera's orthographic size so a board of <paramref name="col"/> × <paramref name="row"/> fits.</summary>
    public void CalcCamera(int col, int row)
    {
        var camera = mainCamera ?? OrthographicCamera.Main(Engine);
        if (camera == null) return;
        camera.OrthographicSize = CameraSize(col, row, (int)camera.PixelWidth, (int)camera.PixelHeight);
    }

    /// <summary>Half the visible height: the row count on tall boards, else enough for the columns (integer arithmetic, plus one).</summary>
    public static int CameraSize(int col, int row, int pixelWidth, int pixelHeight)
    {
        if (col < row) return row;
        if (pixelWidth <= 0) return col;
        return (int)((long)pixelHeight * col / (2L * pixelWidth)) + 1;
    }

    /// <summary>An all-open board for recording levels.</summary>
    public void CreateLevelEditorBoard(int w, int h)
    {
        HideFinger();
        ReturnAllBlocks();
        ShuffleList.Shuffle(listBlockColorType);
        currentBlockColorType = listBlockColorType[0];
        levelEditListBlockID ??= new List<int>();
        levelEditListBlockID.Clear();
        hintList.Clear();
        boardW = Math.Max(1, w);
        boardH = Math.Max(1, h);
        PlaceBoard(boardW, boardH, allOpen: true);
        currentBlock = null;
        isDraging = false;
        CalcCamera(boardW, boardH);
        _editorFile = null;
    }

    // ---- the stroke ----

    /// <summary>The held pointer entered <paramref name="block"/>: take back, extend or ignore.</summary>
    internal void EnterBlock(DazIvivBlock block)
    {
        var head = currentBlock;
        if (head == null || block == head) return;
        if (block.isFiled || block.isWall)
        {
            if (block.nextBlock != head) return;
            head.isFiled = false;
            block.nextBlock = null;
            currentBlock = block;
            moveCount++;
            if (isLevelEditor) levelEditListBlockID?.Remove(head.id);
            AudioManager.instance?.PlaySound(AudioClipType.PlacePipe);
            return;
        }
        if (Vector3.Distance(block.Transform.Position, head.Transform.Position) > 1.0001f) return;
        head.nextBlock = block;
        currentBlock = block;
        block.isFiled = true;
        moveCount++;
        AudioManager.instance?.PlaySound(AudioClipType.PlacePipe);
        if (isLevelEditor) levelEditListBlockID?.Add(block.id);
        else CheckWin();
    }

    /// <summary>
    /// A fast swipe can cross several cells between two frames, and the pointer then only enters
    /// the last of them. The segment the pointer travelled since the last frame is walked in small
    /// steps, and every cell it passes is entered in order, so the stroke follows the finger through
    /// each legal step.
    /// </summary>
    private void FollowSwipe(Vector2 pointer)
    {
        var camera = mainCamera ?? OrthographicCamera.Main(Engine);
        if (camera == null || listBlocks == null || listBlocks.Count == 0 || currentBlock == null) return;
        var point = camera.ScreenToWorld(pointer);
        // The drag began on the head, so the first segment starts there even when the press and
        // the first move came in frames before this component looked.
        var from = _swipeTracked ? _lastSwipePoint : currentBlock.Transform.Position;
        _swipeTracked = true;
        _lastSwipePoint = point;
        float distance = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(point.X, point.Y));
        if (distance < 1e-4f) return;
        int steps = (int)MathF.Ceiling(distance / SwipeStep);
        DazIvivBlock? last = CellAt(from);
        for (int i = 1; i <= steps; i++)
        {
            var at = Vector3.Lerp(from, point, (float)i / steps);
            var cell = CellAt(at);
            if (cell == null || cell == last) continue;
            // A swipe that cuts a corner went diagonally, and one that passes right by a corner
            // could mean either neighbour: neither is a step the finger clearly made.
            var offset = at - cell.Transform.Position;
            bool diagonal = last != null && last.id / _builtW != cell.id / _builtW && last.id % _builtW != cell.id % _builtW;
            bool byCorner = MathF.Abs(offset.X) > 0.5f - CornerMargin && MathF.Abs(offset.Y) > 0.5f - CornerMargin;
            if (diagonal || byCorner) continue;
            // Each cell crossed is entered in turn, exactly as a slow drag would enter it: a step
            // that is not legal (a wall, a cell of the stroke) is ignored there too.
            last = cell;
            EnterBlock(cell);
            if (GameManager.gameState != GameState.PLAYING) return;
        }
    }

    /// <summary>Fraction of a cell between two looks along a swipe: small enough not to skip a cell the segment crosses.</summary>
    private const float SwipeStep = 0.05f;

    /// <summary>How close to a cell's corner (in cells) a swipe may pass before its step counts as unclear.</summary>
    private const float CornerMargin = 0.1f;

    /// <summary>The cell under a world point of the board, or none outside it.</summary>
    public DazIvivBlock? CellAt(Vector3 world)
    {
        if (listBlocks == null || listBlocks.Count != _builtW * _builtH || _builtW == 0) return null;
        int c = (int)MathF.Round(world.X + (_builtW - 1) / 2f);
        int r = (int)MathF.Round((_builtH - 1) / 2f - world.Y);
        if (c < 0 || c >= _builtW || r < 0 || r >= _builtH) return null;
        return listBlocks[r * _builtW + c];
    }

    /// <summary>Desktop play: an arrow key moves the head one cell that way, extending the stroke or taking back its last step.</summary>
    private void FollowArrowKeys(InputState input)
    {
        var head = currentBlock;
        if (head == null || isLevelEditor || listBlocks == null) return;
        int dc = input.WasKeyPressed(Key.Left) ? -1 : input.WasKeyPressed(Key.Right) ? 1 : 0;
        int dr = dc != 0 ? 0 : input.WasKeyPressed(Key.Up) ? -1 : input.WasKeyPressed(Key.Down) ? 1 : 0;
        if (dc == 0 && dr == 0) return;
        int r = head.id / _builtW + dr, c = head.id % _builtW + dc;
        if (r < 0 || r >= _builtH || c < 0 || c >= _builtW) return;
        EnterBlock(listBlocks[r * _builtW + c]);
    }

    /// <summary>
    /// Editor mode: a press starts the recording on an open cell when nothing is recorded yet, and
    /// continues it on its head. Pressing elsewhere would record cells that are not one stroke.
    /// </summary>
    internal void EditorPress(DazIvivBlock block)
    {
        levelEditListBlockID ??= new List<int>();
        if (block == currentBlock)
        {
            isDraging = true;
            return;
        }
        if (levelEditListBlockID.Count > 0 || block.isFiled) return;
        currentBlock = block;
        isDraging = true;
        block.isFiled = true;
        levelEditListBlockID.Add(block.id);
    }

    private void ComposeEditorLevel()
    {
        var sb = new StringBuilder();
        sb.Append(boardW.ToString(CultureInfo.InvariantCulture)).Append(',').Append(boardH.ToString(CultureInfo.InvariantCulture)).Append(',');
        sb.AppendJoin(',', levelEditListBlockID!.Select(id => id.ToString(CultureInfo.InvariantCulture)));
        string text = sb.ToString();
        if (text == LastEditorText) return;
        LastEditorText = text;
        try
        {
            _editorFile ??= Services.DataFolder.Combine(Path.Combine("LevelEditor",
                string.Create(CultureInfo.InvariantCulture, $"Level_{boardW}x{boardH}_{DateTime.Now:yyyyMMdd-HHmmss-fff}.txt")));
            Directory.CreateDirectory(Path.GetDirectoryName(_editorFile)!);
            AtomicFile.WriteAllBytes(_editorFile, Encoding.UTF8.GetBytes(text + "\n"));
            Log.Info($"Level text saved to {_editorFile}: {text}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The level text could not be saved ({e.Message}): {text}");
        }
    }

    // ---- winning and hints ----

    /// <summary>Wins when every open cell is filled.</summary>
    public void CheckWin()
    {
        if (listBlocks == null) return;
        foreach (var block in listBlocks)
            if (!block.isWall && !block.isFiled) return;

        if (_fingerShown) HideFinger();
        GameManager.gameState = GameState.WIN;
        AudioManager.instance?.PlaySound(AudioClipType.LevelSuccess);
        for (int i = 0; i < listBlocks.Count; i++)
        {
            var block = listBlocks[i];
            if (!block.isWall || block.ani == null) continue;
            block.ani.Delay = i * 0.01f;
            block.ani.Restart();
        }
        Invoke(ShowWinPopup, 1.0f);
    }

    public void ShowWinPopup() => GW_GAME_PLAY.instance?.popupWin?.ScreenObject.SetActive(true);

    /// <summary>Throws away the player's stroke and lays the first (hints used + 1) × <see cref="hintStep"/> moves of the solution.</summary>
    public void Hint()
    {
        if (listBlocks == null || hintList.Count == 0) return;
        foreach (var block in listBlocks)
        {
            if (block.isWall) continue;
            block.isFiled = false;
            block.nextBlock = null;
        }
        hintList[0].isFiled = true;
        currentBlock = hintList[0];
        for (int i = 0; i < hintStep * (hintCount + 1); i++)
        {
            if (i >= hintList.Count - 1) break;
            hintList[i].nextBlock = hintList[i + 1];
            hintList[i + 1].isFiled = true;
            currentBlock = hintList[i + 1];
        }
        hintCount++;
        CheckWin();
    }

    // ---- the tutorial finger ----

    public void ShowFinger()
    {
        if (finger == null || hintList.Count == 0) return;
        int count = Math.Min(hintList.Count, _fingerPath.Length);
        for (int i = 0; i < count; i++) _fingerPath[i] = hintList[i].Transform.Position;
        finger.SetActive(true);
        finger.Transform.Position = _fingerPath[0];
        finger.Transform.KillTweens();
        finger.Transform.FollowPath(_fingerPath.AsSpan(0, count), 4f)
            .SetEase(Ease.Linear)
            .SetDelay(0.5f)
            .SetLoops(-1)
            .SetLink(finger);
        _fingerShown = true;
    }

    public void HideFinger()
    {
        _fingerShown = false;
        if (finger == null) return;
        finger.Transform.KillTweens();
        finger.SetActive(false);
    }

    /// <summary>True while the tutorial finger is shown.</summary>
    public bool IsFingerShown => _fingerShown;
}
