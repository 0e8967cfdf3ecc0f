/*
 * Exposes tutorial values read-only, backed in NewAdminParam by same-named asset fields; both
 * callbacks stay null until assigned.
 */
using System;

/// <summary>The game's first-run tutorial parameters.</summary>
public interface INewAdmin
{
    int FirstEnterMainScene { get; }
    int FirstWeaponId { get; }
    int TutorialForgeType { get; }
    Action? OnEnableClickOnce { get; set; }
    Action? OnEnableMoveTemplate { get; set; }
}
