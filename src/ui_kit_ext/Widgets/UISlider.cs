/// <summary>A progress bar whose value the game and its tweens set; setting the value redraws the bar and notifies <see cref="UIProgressBar.onChange"/>.</summary>
public class UISlider : UIProgressBar
{
}
