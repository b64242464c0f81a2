namespace Framework.Core;

/// <summary>Numbers of the lifecycle events reported to the game code.</summary>
public enum MessageEnum
{
    Awake = 0,
    OnEnable = 1,
    Start = 2,
    Update = 3,
    LateUpdate = 4,
    FixedUpdate = 5,
    OnDisable = 6,
    OnDestroy = 7,
}
