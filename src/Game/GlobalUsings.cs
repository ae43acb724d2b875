// The platform's threading namespace (imported everywhere) has a Timer and an ITimer too; in
// game code these names mean the framework's scene timers.
global using Timer = Tharnel.Timer;
global using ITimer = Tharnel.ITimer;
// The framework has a Utility of its own (text helpers, reached inside Tharnel); in game code
// the name means the game's utilities.
global using Utility = MoneyTree.Frame.Utility;
