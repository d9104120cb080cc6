namespace Platform;

/// <summary>
/// Keeps the drawing of a widget's children inside the widget's rectangle: whatever of them lies outside is
/// not drawn (the widget's own picture or text is drawn as always). Pointer hits are not affected.
/// </summary>
public sealed class Clip : Component
{
}
