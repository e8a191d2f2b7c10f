namespace TamselGame;
