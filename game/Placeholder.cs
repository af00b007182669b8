namespace Salvo.Game;
