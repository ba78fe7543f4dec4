namespace Rollway.Game.Menus;

/// <summary>The callback type of <see cref="ExitDiaScript.ExitDialogShowed"/>.</summary>
public delegate void ExitDialogDelegate();
