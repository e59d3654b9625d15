using Kestrine;

namespace Quenlith.Content;

/// <summary>Makes a 3D object act as a button: a press whose ray first hits this object invokes the event once.</summary>
public class Make_It_Button : Component
{
    public UiEvent kestrineEvent = new();

    /// <summary>Every frame: casts the pointer's ray on a fresh press of button 0 (a touch counts).</summary>
    protected override void Update()
    {
        var camera = Camera.main;
        if (camera is null)
        {
            return;
        }
        var ray = camera.ScreenPointToRay(Input.mousePosition);
        if (!Input.GetMouseButtonDown(0))
        {
            return;
        }
        if (Physics.Raycast(ray, out var hit) && hit.collider.sceneObject == sceneObject)
        {
            kestrineEvent.Invoke();
        }
    }
}
