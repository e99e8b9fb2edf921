namespace Karo.Engine.Replay;

/// <summary>The time scale from frame <see cref="Frame"/> on, when <see cref="Step"/> fixed steps had run.</summary>
public readonly record struct ReplayTimeScale(int Frame, int Step, float Scale);
