using Kestrine;

namespace Quenlith.Content;

/// <summary>Shows one panel of a set at a time; steps wrap around once at either end.</summary>
public class Next_Previous : Component
{
    public SceneObject?[] Obj = [];
    public int currentIndex;

    /// <summary>The shown panel; setting it hides the old panel, wraps the index by one step and shows the new one.</summary>
    public int CurrentIndex
    {
        get => currentIndex;
        set
        {
            if (Obj.Length == 0)
            {
                return;
            }
            if (currentIndex >= 0 && currentIndex < Obj.Length && Exists(Obj[currentIndex]))
            {
                Obj[currentIndex]!.SetActive(false);
            }
            if (value < 0)
            {
                value = Obj.Length - 1;
            }
            else if (value > Obj.Length - 1)
            {
                value = 0;
            }
            currentIndex = value;
            if (Exists(Obj[currentIndex]))
            {
                Obj[currentIndex]!.SetActive(true);
            }
        }
    }

    /// <summary>One step forward when direction is not 0, backward when it is. Bound to buttons.</summary>
    public void Next(int direction)
    {
        CurrentIndex = direction != 0 ? currentIndex + 1 : currentIndex - 1;
    }

    /// <summary>One step backward when direction is not 0, forward when it is. Bound to buttons.</summary>
    public void Previous(int direction)
    {
        CurrentIndex = direction != 0 ? currentIndex - 1 : currentIndex + 1;
    }
}
