using System.Collections.Generic;

/// <summary>Extra ahead-of-time module names merged into the list whose metadata the code stage supplements.</summary>
public static class HotUpdateConstConfig
{
    public static List<string> FixAot = new();
}
