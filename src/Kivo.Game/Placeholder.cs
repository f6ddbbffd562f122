namespace Kivo.Game;
