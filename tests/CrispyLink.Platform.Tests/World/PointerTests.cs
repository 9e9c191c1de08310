/*
 * Checks which hit area receives pointer events when a finger presses, drags and releases, and
 * when UI or a disabled component stands in the way. Board builds a headless screen with a row of
 * Cells and steps it once; the cells write to one shared journal, so the order of events across
 * cells can be compared. Tests turn cell positions into canvas points with Screen, drive the
 * host's pointer, then compare the journal. Board hands the host over undisposed, so each test
 * takes it in a using.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;
using CrispyLink.Platform.World;

namespace CrispyLink.Platform.Tests.World;

public class PointerTests
{
    /// <summary>A board cell that writes down the pointer events it receives.</summary>
    private sealed class Cell : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
    {
        /// <summary>
        /// Has to be set in the initializer, as Board does: the handlers write to it without a null
        /// check.
        /// </summary>
        public List<string> Journal = null!;
        /// <summary>
        /// Written on press and not on enter, so after a drag it still tells where the finger went
        /// down.
        /// </summary>
        public Vector2 LastWorld;

        public void OnPointerDown(PointerEventData e) { Journal.Add("down " + Name); LastWorld = e.CurrentRaycast.WorldPosition; }
        public void OnPointerEnter(PointerEventData e) => Journal.Add((e.IsPressed ? "enter-held " : "enter ") + Name);
        public void OnPointerExit(PointerEventData e) => Journal.Add("exit " + Name);
        public void OnPointerUp(PointerEventData e) => Journal.Add("up " + Name);
    }

    /// <summary>Stands for a UI canvas covering the top half of the canvas.</summary>
    private sealed class TopHalfUi(ScreenObject panel) : IRaycaster
    {
        public int RaycastOrder => RenderOrder.Ui;

        public bool Raycast(Vector2 canvasPoint, out RaycastHit hit)
        {
            hit = canvasPoint.Y < 960 ? new RaycastHit(panel, canvasPoint, canvasPoint, this) : default;
            return canvasPoint.Y < 960;
        }
    }

    private static (HeadlessHost Host, OrthographicCamera Camera, List<string> Journal, ScreenObject Board) Board(int cells, float y = 0)
    {
        var host = TestHosts.Headless();
        var journal = new List<string>();
        OrthographicCamera camera = null!;
        ScreenObject board = null!;
        host.LoadSingleScreen(s =>
        {
            camera = s.Create("Main Camera").AddComponent<OrthographicCamera>();
            board = s.Create("Board");
            for (int c = 0; c < cells; c++)
            {
                var cell = board.CreateChild("c" + c);
                // Centres the row on x = 0 at one unit per cell: 3 cells sit at -1, 0, 1 and 2
                // cells at -0.5, 0.5.
                cell.Transform.LocalPosition = new Vector3(c - (cells - 1) / 2f, y, 0);
                cell.AddComponent<BoxHitArea>();
                cell.AddComponent(new Cell { Journal = journal });
            }
        });
        host.Step();
        return (host, camera, journal, board);
    }

    private static Vector2 Screen(OrthographicCamera camera, ScreenObject obj) => camera.WorldToScreen(obj.Transform.Position);

    [Fact]
    public void A_finger_dragged_across_cells_enters_each_one_while_held()
    {
        var (host, camera, journal, board) = Board(3);
        using var _h = host;
        var c = board.Children;
        host.Drag(Screen(camera, c[0]), Screen(camera, c[1]), Screen(camera, c[2]));
        // The release happens over c2, yet c0 gets the up because it took the press; c2 gets no
        // exit, since the pointer still rests on it.
        Assert.Equal(new[]
        {
            "enter c0", "down c0",
            "exit c0", "enter-held c1",
            "exit c1", "enter-held c2",
            "up c0",
        }, journal);
        Assert.Equal(new Vector2(-1, 0), Vector2.Round(c[0].GetComponent<Cell>()!.LastWorld));
    }

    [Fact]
    public void Moving_back_over_a_cell_enters_it_again_and_gaps_between_cells_exit()
    {
        var (host, camera, journal, board) = Board(2);
        using var _h = host;
        var c = board.Children;
        var gapless = new[] { Screen(camera, c[0]), Screen(camera, c[1]), Screen(camera, c[0]) };
        host.Drag(gapless);
        Assert.Equal(new[] { "enter c0", "down c0", "exit c0", "enter-held c1", "exit c1", "enter-held c0", "up c0" }, journal);

        // The release left the pointer over c0, so leaving it now gives one exit.
        journal.Clear();
        host.PointerMove(camera.WorldToScreen(new Vector3(3, 3, 0))); // off every cell, not pressed
        Assert.Equal(new[] { "exit c0" }, journal);
    }

    [Fact]
    public void Ui_above_the_world_takes_the_pointer_first()
    {
        var (host, camera, journal, board) = Board(1, y: 3); // the cell lies in the top half
        using var _h = host;
        var panel = host.Engine.Create("Panel");
        EventSystem.For(host.Engine).AddRaycaster(new TopHalfUi(panel));
        // World y 3 is above the centre, which is canvas Y below 960 as canvas Y grows downwards;
        // the UI raycaster answers there and the cell is not even entered.
        host.Click(Screen(camera, board.Children[0]));
        Assert.Empty(journal);

        board.Children[0].Transform.LocalPosition = new Vector3(0, -3, 0); // now below the UI
        host.Click(Screen(camera, board.Children[0]));
        Assert.Equal(new[] { "enter c0", "down c0", "up c0" }, journal);
    }

    [Fact]
    public void A_ui_image_over_the_world_blocks_it_and_a_click_beside_it_reaches_the_world()
    {
        var (host, camera, journal, board) = Board(2, y: 3);
        using var _h = host;
        var canvas = host.Engine.Create("Canvas", null, RectTransform.Stretched());
        canvas.AddComponent<Canvas>();
        // The corners (0, 0.5) and (0.5, 1) are fractions with y up, so the panel covers the
        // canvas's top left quarter: x 0..540, y 0..960.
        var panel = canvas.CreateChild("TopLeftPanel", new RectTransform(new Vector2(0, 0.5f), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero));
        panel.AddComponent<Image>();
        host.Step();
        var left = Screen(camera, board.Children[0]);   // under the panel
        var right = Screen(camera, board.Children[1]);  // beside it
        // Guards the set-up: if the cells were not on either side of the panel's edge, the empty
        // journal below would prove nothing.
        Assert.True(left.X < 540 && left.Y < 960 && right.X > 540);
        host.Click(left);
        Assert.Empty(journal);
        host.Click(right);
        Assert.Equal(new[] { "enter c1", "down c1", "up c1" }, journal);
    }

    [Fact]
    public void A_hidden_or_disabled_hit_area_is_not_hit()
    {
        var (host, camera, journal, board) = Board(1);
        using var _h = host;
        var cell = board.Children[0];
        cell.GetComponent<BoxHitArea>()!.Enabled = false;
        host.Click(Screen(camera, cell));
        Assert.Empty(journal);
        // Switched back on so that the next empty journal can come from the disabled camera alone.
        cell.GetComponent<BoxHitArea>()!.Enabled = true;
        camera.Enabled = false; // no camera, no world raycaster
        host.Click(Screen(camera, cell));
        Assert.Empty(journal);
    }
}
