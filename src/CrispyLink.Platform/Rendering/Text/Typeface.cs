namespace CrispyLink.Platform.Rendering.Text;

/// <summary>
/// The typefaces text can be set in. A bold tag turns <see cref="Sans"/> into <see cref="SansBold"/>
/// and <see cref="Mono"/> into <see cref="MonoBold"/>. Characters a typeface lacks (emoji, most
/// symbols) come from the symbol font.
/// </summary>
public enum Typeface
{
    Sans,
    SansBold,
    Mono,
    MonoBold,
}
