using Kestrine;

namespace Quenlith.Framework;

/// <summary>The entries a scene's options panel offers; the panel opens only when one of them is enabled.</summary>
public class OptionsConfig : Component
{
    /// <summary>One entry of the panel.</summary>
    [Serializable]
    public class Option
    {
        /// <summary>Label of the entry.</summary>
        public string name = "";

        /// <summary>Whether the scene offers it.</summary>
        public bool enabled;

        /// <summary>A scene object that belongs to the entry (its control).</summary>
        public SceneObject? m_Object;
    }

    /// <summary>The panel's entries (designer-set).</summary>
    public Option[] options = [];

    /// <summary>True when at least one entry is enabled. Frame thread.</summary>
    public bool AnyOptionsEnabled()
    {
        foreach (var option in options)
        {
            if (option.enabled)
            {
                return true;
            }
        }
        return false;
    }
}
