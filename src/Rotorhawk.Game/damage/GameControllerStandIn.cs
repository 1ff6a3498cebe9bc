// TEMPORARY: the wave controller's two operations that the contact destroyer calls, until it lands on main.
using Rotorhawk.Engine;

public class GameController : Behaviour
{
    public int score;
    public bool gameOver;
    public void GameOver() => gameOver = true;
    public void AddScore(int newScoreValue) => score += newScoreValue;
}
