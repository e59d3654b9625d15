using Kestrine;
using Kestrine.UI;

namespace Quenlith.Framework;

/// <summary>What a message box's button runs before the box goes.</summary>
public delegate void DelegateMessageBoxButtonAction();

/// <summary>
/// A box with a title, a body and, when it may be dismissed, one button. Every call makes a new box from the
/// "MessageBox" template; the button runs the caller's action and removes only its own box. Frame thread.
/// </summary>
public class MessageBox : Component
{
    const string TEMPLATE_NAME = "MessageBox";

    Text[] mTextComponents = [];
    DelegateMessageBoxButtonAction? mDelegateMessageBoxAction;

    /// <summary>Shows a new box made from the "MessageBox" template. Frame thread.</summary>
    public static void DisplayMessageBox(string title, string body, bool dismissable, Action? dismissAction)
    {
        // Without a template there is simply no box; the caller is not told.
        if (Engine.RequireCurrent().Assets.TryLoad<Template>(TEMPLATE_NAME) is not { } template)
        {
            return;
        }
        var copy = Instantiate(template);
        var box = copy.GetComponent<MessageBox>();
        if (box is null)
        {
            Destroy(copy);
            return;
        }
        box.Setup(title, body, dismissable, dismissAction);
    }

    /// <summary>The click handler of the box's button: runs the caller's action, then removes this box. Frame thread.</summary>
    public void MessageBoxButton()
    {
        mDelegateMessageBoxAction?.Invoke();
        Destroy(sceneObject);
    }

    void Setup(string title, string body, bool dismissable, Action? closeButton)
    {
        mTextComponents = GetComponentsInChildren<Text>().ToArray();
        if (mTextComponents.Length >= 2)
        {
            mTextComponents[0].text = title;
            mTextComponents[1].text = body;
        }
        if (closeButton is not null)
        {
            mDelegateMessageBoxAction = () => closeButton();
        }
        var button = GetComponentInChildren<Button>();
        button?.sceneObject.SetActive(dismissable);
    }
}
