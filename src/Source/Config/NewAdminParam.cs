using System;
using System.Text.Json.Serialization;

/// <summary>The first-run tutorial parameters authored in "DefaultConfig".</summary>
[Serializable]
public class NewAdminParam : INewAdmin
{
    public bool Enable;
    public int FirstEnterMainScene;
    public int FirstWeaponId = 149;
    public int TutorialForgeType;

    /// <summary>Set by the game code at run time; never read from the asset.</summary>
    [JsonIgnore]
    public Action? OnEnableClickOnce { get; set; }

    /// <summary>Set by the game code at run time; never read from the asset.</summary>
    [JsonIgnore]
    public Action? OnEnableMoveTemplate { get; set; }

    int INewAdmin.FirstEnterMainScene => FirstEnterMainScene;
    int INewAdmin.FirstWeaponId => FirstWeaponId;
    int INewAdmin.TutorialForgeType => TutorialForgeType;
}
