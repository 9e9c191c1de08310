namespace CrispyLink.Shell;

/// <summary>The hub's main sections.</summary>
public enum MenuOptions { MainGames, Wallet, Payments, Profile }
