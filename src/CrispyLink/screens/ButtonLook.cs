using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Screens;

/// <summary>A button's look per state: face and caption colours for normal, pressed and disabled.</summary>
public readonly record struct ButtonStyle(Color Face, Color FacePressed, Color Text, Color FaceDisabled, Color TextDisabled);

/// <summary>
/// Gives a button its face and caption colours for its state (normal, highlighted, pressed,
/// disabled); the caption keeps a readable contrast in every state. Works only on a change of state.
/// </summary>
public sealed class ButtonLook : Component
{
    public Button? button;
    public Image? face;
    public Label? caption;
    public HubIcon? icon;
    public ButtonStyle style;
    private SelectionState _shown = (SelectionState)(-1);

    protected override void OnEnable() => _shown = (SelectionState)(-1);

    /// <summary>Applies the style again at the next frame (after the style changed).</summary>
    public void Refresh() => _shown = (SelectionState)(-1);

    protected override void LateUpdate()
    {
        if (button == null) return;
        var state = button.CurrentState;
        if (state == _shown) return;
        _shown = state;
        var faceColor = state switch
        {
            SelectionState.Pressed => style.FacePressed,
            SelectionState.Highlighted => Color.Lerp(style.Face, Color.White, 0.08f),
            SelectionState.Disabled => style.FaceDisabled,
            _ => style.Face,
        };
        var textColor = state == SelectionState.Disabled ? style.TextDisabled : style.Text;
        if (face != null) face.Color = faceColor;
        if (caption != null) caption.Color = textColor;
        if (icon != null) icon.Color = textColor;
        // Pressed buttons sink a little.
        Transform.LocalScale = state == SelectionState.Pressed ? new Vector3(0.97f, 0.97f, 1f) : Vector3.One;
    }
}
