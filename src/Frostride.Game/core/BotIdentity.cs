namespace Frostride.Game.Core;

/// <summary>On a world a bot plays: the bot's number, which its player names itself by.</summary>
public sealed record BotIdentity(int Number);
