using System.Numerics;

namespace Blueline.Platform.Puzzle;

/// <summary>
/// The kit's touch handler, for mouse, keyboard and gamepad. Mouse: press on a piece and drag it along
/// its length; it stops at whatever is in the way, a ghost shows the cell it snaps to, and letting go
/// makes the move. Keyboard and gamepad: the next and previous actions choose a piece in turn, the
/// direction actions slide the chosen piece one cell along its length (a run of slides of one piece is
/// one move) or, across its length, choose the nearest piece that way. The game names the actions.
/// </summary>
public sealed class PuzzleInput : Component
{
    public PuzzleController? Controller;
    public PuzzleBoardView? View;
    public Camera? Camera;
    public string Up = "UiUp", Down = "UiDown", Left = "UiLeft", Right = "UiRight";
    public string NextPiece = "", PreviousPiece = "", Undo = "", Restart = "", Hint = "";
    /// <summary>True while something else has the player's attention (a dialog, the store): the lot ignores input.</summary>
    public Func<bool>? Blocked;

    int _held = -1;
    float _grab;
    bool _bumped;

    bool Ignoring => Time.timeScale == 0f || Controller == null || Controller.Session == null || Controller.IsWinStage
                     || Controller.StoreOpen || Blocked?.Invoke() == true;

    protected override void Update()
    {
        if (Ignoring)
        {
            if (_held >= 0) Release(cancel: true);
            return;
        }
        Pointer();
        if (_held < 0) Keys();
    }

    // ---- mouse ------------------------------------------------------------------------

    void Pointer()
    {
        var engine = Engine.Current;
        var input = engine.Input;
        var cam = Camera ?? Camera.Main;
        if (cam == null || View == null) return;
        var board = Controller!.Session!.Current;
        if (input.GetMouseButtonDown(MouseButton.Left) && !engine.Ui.PointerOverUi)
        {
            var cell = View.PointerCell(cam, input.MousePosition, engine.ScreenSize);
            if (cell is Vector2 rc)
            {
                int piece = (int)MathF.Floor(rc.X) is int r && (int)MathF.Floor(rc.Y) is int c && r is >= 0 and < Board.Size && c is >= 0 and < Board.Size
                    ? board.PieceAt(r, c) : -1;
                if (piece >= 0)
                {
                    _held = piece;
                    var p = board.Pieces[piece];
                    _grab = AlongOf(p, rc) - p.Along;
                    _bumped = false;
                    Controller.Selected = piece;
                    Controller.Dragging = true;
                }
            }
        }
        if (_held < 0) return;
        if (!input.GetMouseButton(MouseButton.Left)) { Release(cancel: false); return; }
        var at = View.PointerCell(cam, input.MousePosition, engine.ScreenSize);
        if (at is not Vector2 now) return;
        var held = board.Pieces[_held];
        var (back, forward) = board.Range(_held);
        float wanted = AlongOf(held, now) - _grab;
        float low = held.Along - back, high = held.Along + forward;
        float along = Math.Clamp(wanted, low, high);
        // Pushing on into something: one bump per push.
        if (!_bumped && (wanted < low - 0.35f || wanted > high + 0.35f))
        {
            View.Bump(_held, wanted < low ? -1 : 1);
            _bumped = true;
        }
        else if (wanted >= low - 0.1f && wanted <= high + 0.1f) _bumped = false;
        View.Drag(_held, along);
        _dragAlong = along;
    }

    float _dragAlong;

    static float AlongOf(Piece p, Vector2 rowCol) => p.Horizontal ? rowCol.Y - 0.5f : rowCol.X - 0.5f;

    void Release(bool cancel)
    {
        int piece = _held;
        _held = -1;
        View?.EndDrag();
        if (Controller == null) return;
        if (!cancel && Controller.Session != null)
        {
            var p = Controller.Session.Current.Pieces[piece];
            int cells = (int)MathF.Round(_dragAlong) - p.Along;
            if (cells != 0) Controller.TryMove(new Move(piece, cells));
        }
        Controller.DragEnded();
    }

    // ---- keyboard and gamepad --------------------------------------------------------

    static bool Pressed(string action) => action.Length > 0 && Engine.Current.Input.GetButtonDown(action);

    void Keys()
    {
        var c = Controller!;
        var board = c.Session!.Current;
        if (Pressed(Undo)) { c.Undo(); return; }
        if (Pressed(Restart)) { c.Restart(); return; }
        if (Pressed(Hint)) { c.ShowHint(); return; }
        bool shift = Engine.Current.Input.GetKey(Key.LeftShift) || Engine.Current.Input.GetKey(Key.RightShift);
        if (Pressed(NextPiece)) { Cycle(shift ? -1 : 1); return; }
        if (Pressed(PreviousPiece)) { Cycle(-1); return; }
        (int dr, int dc)? dir = Pressed(Up) ? (-1, 0) : Pressed(Down) ? (1, 0) : Pressed(Left) ? (0, -1) : Pressed(Right) ? (0, 1) : null;
        if (dir is not (int r, int col)) return;
        if (c.Selected < 0 || c.Selected >= board.Pieces.Count) { c.Selected = 0; return; }
        var p = board.Pieces[c.Selected];
        if (p.Horizontal == (r == 0))
        {
            var check = board.Check(c.Selected, r, col);
            if (check == MoveCheck.Legal) c.TryMove(new Move(c.Selected, r + col), joinLast: true);
            else View?.Bump(c.Selected, r + col);
            return;
        }
        int nearest = Nearest(board, c.Selected, r, col);
        if (nearest >= 0) c.Selected = nearest;
        else View?.Bump(c.Selected, 0);
    }

    void Cycle(int step)
    {
        var c = Controller!;
        int n = c.Session!.Current.Pieces.Count;
        c.Selected = c.Selected < 0 ? (step > 0 ? 0 : n - 1) : ((c.Selected + step) % n + n) % n;
    }

    /// <summary>The piece whose middle lies nearest that way from the chosen one's, sideways distance counting double.</summary>
    static int Nearest(Board board, int from, int dr, int dc)
    {
        static Vector2 Mid(Piece p) => p.Horizontal ? new(p.Row, p.Col + (p.Length - 1) / 2f) : new(p.Row + (p.Length - 1) / 2f, p.Col);
        var origin = Mid(board.Pieces[from]);
        var dir = new Vector2(dr, dc);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < board.Pieces.Count; i++)
        {
            if (i == from) continue;
            var d = Mid(board.Pieces[i]) - origin;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 0.25f) continue;
            float score = ahead + 2 * MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }
}
