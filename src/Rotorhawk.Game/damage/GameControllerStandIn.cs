// TEMPORARY: the wave controller's two operations that the contact destroyer calls, until it lands on main.
using Rotorhawk.Engine;

public class GameController : Behaviour
{
    private bool gameOver;
    private int score;
    public void GameOver() => gameOver = true;
    public void AddScore(int newScoreValue) => score += newScoreValue;
}
