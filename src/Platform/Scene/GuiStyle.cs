/*
 * Tells IGui.Label how to draw text, upper left by default.
 */
namespace Windstack.Platform.Scene;

public sealed record GuiStyle(int FontSize, Rgba Color, TextAlign Align = TextAlign.UpperLeft);
