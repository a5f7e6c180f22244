using System.Numerics;

namespace Blueline.Platform.Puzzle;

/// <summary>
/// The lot in 3D, low-poly: asphalt, painted bays, a kerb wall with the exit gap, concrete blocks for
/// walls and a little car or truck for every piece. Pieces glide to where the board says; a held piece
/// follows the pointer and leaves a ghost where it would snap. Cell (row, column) is centred at
/// x = column − 2.5, z = row − 2.5 (one metre a cell), so row 0 lies far from the camera.
/// </summary>
public sealed class PuzzleBoardView : Component
{
    public const float Cell = 1f;
    const float PieceTop = 0.55f;

    readonly List<(SceneObject Obj, Piece Piece, float Shown)> _pieces = new();
    Board? _board;
    SceneObject? _ghost, _marker, _hintGhost, _lot;
    MeshRenderer? _ghostRenderer;
    float _hintUntil = -1;
    int _dragPiece = -1;
    float _dragAlong;
    int _bumpPiece = -1, _bumpDir;
    float _bumpStart = -10;
    public PuzzleController? Controller;

    public static Vector3 CellCenter(float row, float col) => new((col - 2.5f) * Cell, 0, (row - 2.5f) * Cell);

    /// <summary>The middle of a piece standing with its first cell at <paramref name="along"/> (fractional while dragged).</summary>
    static Vector3 PieceCenter(Piece p, float along)
    {
        float half = (p.Length - 1) / 2f;
        return p.Horizontal ? CellCenter(p.Row, along + half) : CellCenter(along + half, p.Col);
    }

    protected override void Awake()
    {
        _lot = SceneObject.Create("Lot", Owner);
        AddMesh(_lot, PuzzleMeshes.Lot(), new Material(Color.White, "lot"));
    }

    /// <summary>A new board: the walls and pieces of it, painted in <paramref name="livery"/>.</summary>
    public void Show(Board board, Livery livery)
    {
        Clear();
        _board = board;
        var walls = SceneObject.Create("Walls", Owner);
        var wb = new MeshBuilder();
        foreach (var (r, c) in board.Walls()) PuzzleMeshes.Block(wb, CellCenter(r, c));
        if (!wb.IsEmpty) AddMesh(walls, wb.ToMesh("walls"), new Material(Color.White, "walls"));
        _pieces.Add((walls, default, 0));
        for (int i = 0; i < board.Pieces.Count; i++)
        {
            var p = board.Pieces[i];
            var body = i == 0 ? livery.Body : livery.Others[(i - 1) % livery.Others.Length];
            var o = SceneObject.Create("Piece " + p.Id, Owner);
            AddMesh(o, PuzzleMeshes.Vehicle(p.Length, body, i == 0 ? livery.Trim : body.Scale(0.75f), i == 0), new Material(Color.White, "piece"));
            o.Transform.LocalEulerAngles = new Vector3(0, p.Horizontal ? -90 : 0, 0);
            o.Transform.LocalPosition = PieceCenter(p, p.Along);
            _pieces.Add((o, p, p.Along));
        }
        _ghost = SceneObject.Create("Ghost", Owner);
        _ghostRenderer = AddMesh(_ghost, new Mesh(), new Material(new Color(150, 215, 255, 150), "ghost") { Transparent = true, Unlit = true });
        _ghost.SetActive(false);
        _hintGhost = SceneObject.Create("Hint", Owner);
        AddMesh(_hintGhost, new Mesh(), new Material(new Color(90, 255, 140, 110), "hint") { Transparent = true, Unlit = true });
        _hintGhost.SetActive(false);
        _marker = SceneObject.Create("Selection", Owner);
        AddMesh(_marker, new Mesh(), new Material(new Color(255, 220, 60), "selection") { Unlit = true });
        _marker.SetActive(false);
    }

    public void Clear()
    {
        foreach (var (o, _, _) in _pieces) SceneObject.Destroy(o);
        _pieces.Clear();
        foreach (var o in new[] { _ghost, _hintGhost, _marker }) if (o != null) SceneObject.Destroy(o);
        _ghost = _hintGhost = _marker = null;
        _board = null;
        _dragPiece = -1;
    }

    /// <summary>The board after a move: pieces glide there.</summary>
    public void Sync(Board board)
    {
        _board = board;
        for (int i = 0; i < board.Pieces.Count && i + 1 < _pieces.Count; i++)
        {
            var (o, _, shown) = _pieces[i + 1];
            _pieces[i + 1] = (o, board.Pieces[i], shown);
        }
        _hintUntil = -1;
    }

    /// <summary>A refused move: the piece nudges that way and springs back.</summary>
    public void Bump(int piece, int direction)
    {
        _bumpPiece = piece;
        _bumpDir = direction == 0 ? 1 : direction;
        _bumpStart = Time.time;
    }

    public bool IsBumping(int piece) => piece == _bumpPiece && Time.time - _bumpStart < BumpSeconds;
    const float BumpSeconds = 0.25f;

    /// <summary>Holds a piece at a fractional position; the ghost shows the cell it would snap to.</summary>
    public void Drag(int piece, float along)
    {
        _dragPiece = piece;
        _dragAlong = along;
    }

    public void EndDrag() => _dragPiece = -1;

    public void ShowHint(Board board, Move move)
    {
        if (_hintGhost == null) return;
        var p = board.Pieces[move.Piece];
        SetGhostMesh(_hintGhost, p);
        _hintGhost.Transform.LocalPosition = PieceCenter(p, Math.Min(p.Along + move.Cells, Board.Size - p.Length)) + new Vector3(0, 0.02f, 0);
        _hintGhost.SetActive(true);
        _hintUntil = Time.time + 2.5f;
    }

    public bool HintShown => _hintGhost?.ActiveSelf == true;
    public bool GhostShown => _ghost?.ActiveSelf == true;

    static void SetGhostMesh(SceneObject ghost, Piece p)
    {
        var r = ghost.GetComponent<MeshRenderer>()!;
        r.Mesh = PuzzleMeshes.Vehicle(p.Length, Color.White, Color.White, false);
        ghost.Transform.LocalEulerAngles = new Vector3(0, p.Horizontal ? -90 : 0, 0);
    }

    protected override void Update()
    {
        if (_board == null) return;
        float k = 1f - MathF.Exp(-16f * Time.deltaTime);
        bool solved = _board.IsSolved;
        for (int i = 0; i < _board.Pieces.Count && i + 1 < _pieces.Count; i++)
        {
            var (o, p, shown) = _pieces[i + 1];
            float target = i == _dragPiece ? _dragAlong : p.Along;
            // The solved target car keeps going, out through the exit.
            if (i == 0 && solved) { target = Board.Size + 1.5f; k = 1f - MathF.Exp(-4f * Time.deltaTime); }
            shown = i == _dragPiece ? target : shown + (target - shown) * k;
            _pieces[i + 1] = (o, p, shown);
            var pos = PieceCenter(p, shown);
            if (IsBumping(i))
            {
                float t = (Time.time - _bumpStart) / BumpSeconds;
                float push = 0.14f * MathF.Sin(t * MathF.PI) * _bumpDir;
                pos += p.Horizontal ? new Vector3(push, 0, 0) : new Vector3(0, 0, push);
            }
            bool lifted = i == _dragPiece || Controller?.Selected == i;
            if (lifted) pos.Y += 0.08f;
            o.Transform.LocalPosition = pos;
        }
        UpdateGhost();
        UpdateMarker();
        if (_hintGhost != null && _hintGhost.ActiveSelf && Time.time > _hintUntil) _hintGhost.SetActive(false);
    }

    void UpdateGhost()
    {
        if (_ghost == null || _board == null) return;
        if (_dragPiece < 0 || _dragPiece >= _board.Pieces.Count) { if (_ghost.ActiveSelf) _ghost.SetActive(false); return; }
        var p = _board.Pieces[_dragPiece];
        int snapped = (int)MathF.Round(_dragAlong);
        if (!_ghost.ActiveSelf) { SetGhostMesh(_ghost, p); _ghost.SetActive(true); }
        _ghost.Transform.LocalPosition = PieceCenter(p, Math.Min(snapped, Board.Size - p.Length + (_dragPiece == 0 ? 2 : 0))) + new Vector3(0, 0.01f, 0);
    }

    void UpdateMarker()
    {
        if (_marker == null || _board == null) return;
        int sel = Controller?.Selected ?? -1;
        if (sel < 0 || sel >= _board.Pieces.Count) { if (_marker.ActiveSelf) _marker.SetActive(false); return; }
        var p = _board.Pieces[sel];
        var r = _marker.GetComponent<MeshRenderer>()!;
        if (!_marker.ActiveSelf || _markerFor != p)
        {
            r.Mesh = PuzzleMeshes.Outline(p.Horizontal ? p.Length : 1, p.Horizontal ? 1 : p.Length);
            _markerFor = p;
            _marker.SetActive(true);
        }
        var c = _pieces[sel + 1].Obj.Transform.LocalPosition;
        _marker.Transform.LocalPosition = new Vector3(c.X, 0.03f, c.Z);
    }
    Piece _markerFor;

    static MeshRenderer AddMesh(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    // ---- pointer picking ----------------------------------------------------------------

    /// <summary>Where the pointer's ray meets the plane of the piece tops, in cells (row, column; whole numbers at cell edges), or null off the plane.</summary>
    public Vector2? PointerCell(Camera camera, Vector2 pointer, Vector2 screen)
    {
        var (origin, dir) = ScreenRay(camera, pointer, screen);
        if (MathF.Abs(dir.Y) < 1e-5f) return null;
        float t = (PieceTop - origin.Y) / dir.Y;
        if (t <= 0) return null;
        var hit = origin + dir * t;
        var local = hit - Transform.Position;
        // Cell edges at whole numbers: row r spans r to r + 1, so its middle reads r + 0.5.
        return new Vector2(local.Z / Cell + Board.Size / 2f, local.X / Cell + Board.Size / 2f);
    }

    /// <summary>The ray from the camera through a window pixel.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenRay(Camera camera, Vector2 pointer, Vector2 screen)
    {
        var t = camera.Transform;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float tan = MathF.Tan(Transform.Deg(Math.Clamp(camera.FieldOfView, 1f, 170f)) / 2f);
        float nx = 2f * pointer.X / MathF.Max(1, screen.X) - 1f, ny = 1f - 2f * pointer.Y / MathF.Max(1, screen.Y);
        var dir = t.Forward + t.Right * (nx * tan * aspect) + t.Up * (ny * tan);
        return (t.Position, Vector3.Normalize(dir));
    }

    /// <summary>The window pixel of a world point (for tests and tools that aim the pointer at a cell).</summary>
    public static Vector2 WorldToScreen(Camera camera, Vector3 world, Vector2 screen)
    {
        var t = camera.Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        float tan = MathF.Tan(Transform.Deg(Math.Clamp(camera.FieldOfView, 1f, 170f)) / 2f);
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float nx = Vector3.Dot(d, t.Right) / (z * tan * aspect), ny = Vector3.Dot(d, t.Up) / (z * tan);
        return new Vector2((nx + 1f) / 2f * screen.X, (1f - ny) / 2f * screen.Y);
    }

    /// <summary>The window pixel over the middle of a cell at piece-top height.</summary>
    public Vector2 CellOnScreen(Camera camera, float row, float col, Vector2 screen) =>
        WorldToScreen(camera, Transform.Position + CellCenter(row, col) + new Vector3(0, PieceTop, 0), screen);
}
