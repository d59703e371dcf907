namespace Morvane;

/// <summary>The store channel a build is made for.</summary>
public enum GamePlatform
{
    TapTap = 0,
    KuaiBao = 1,
    Self = 2,
}
