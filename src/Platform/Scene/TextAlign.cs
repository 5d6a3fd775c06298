/*
 * Names where text sits, vertical then horizontal; the zero default is UpperLeft.
 */
namespace Windstack.Platform.Scene;

public enum TextAlign { UpperLeft, UpperCenter, MiddleLeft, MiddleCenter, MiddleRight }
