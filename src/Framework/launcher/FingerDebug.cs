using Engine;

/// <summary>A marker component of the start scene, without fields or behaviour.</summary>
public class FingerDebug : Component;
