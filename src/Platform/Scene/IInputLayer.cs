namespace Windstack.Platform.Scene;

/// <summary>
/// A component that makes its root object a layer over the table: while that object is on and
/// the uppermost such layer, the keys and the wheel go to it and nothing beneath hears them.
/// </summary>
public interface IInputLayer;
