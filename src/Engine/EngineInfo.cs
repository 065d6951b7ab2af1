namespace Engine;

/// <summary>Names the engine assembly; the design size every layout is measured in.</summary>
public static class EngineInfo
{
    public const float DesignWidth = 750f;
    public const float DesignHeight = 1334f;
}
