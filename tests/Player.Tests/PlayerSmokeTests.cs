/*
 * Runs the player's entry point in the test process for 60 headless frames and expects exit code
 * 0.
 */
namespace Fizzbottle.Player.Tests;

public class PlayerSmokeTests
{
    [Fact]
    public void Headless_run_exits_cleanly()
    {
        Assert.Equal(0, Program.Main(["--headless", "--frames", "60"]));
    }
}
