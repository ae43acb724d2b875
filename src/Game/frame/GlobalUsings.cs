// The platform's threading namespace (imported everywhere) has a Timer and an ITimer too; in
// game code these names mean the framework's scene timers.
global using Timer = Tharnel.Timer;
global using ITimer = Tharnel.ITimer;
