using Kestrine;
using Kestrine.UI;

namespace Quenlith.Content;

/// <summary>Opens scene 1 of the scene list when the watched scrollbar reaches its end (exactly 1).</summary>
public class ScrollManager : Component
{
    public const int END_SCENE = 1;

    public Scrollbar? scrollbar;

    /// <summary>Before the first frame: listens to the scrollbar's value changes.</summary>
    protected override void Start()
    {
        scrollbar?.onValueChanged.AddListener(_ => valuechangeCheck());
    }

    /// <summary>Loads scene 1 when the scrollbar stands exactly at 1.0. Frame thread.</summary>
    public void valuechangeCheck()
    {
        if (scrollbar is not null && scrollbar.value == 1.0f)
        {
            SceneManager.LoadScene(END_SCENE);
        }
    }
}
