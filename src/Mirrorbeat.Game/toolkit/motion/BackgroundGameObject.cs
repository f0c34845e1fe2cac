namespace ZOQ;

/// <summary>A background mover that simply switches itself off at either side, until its manager sends it again.</summary>
public class BackgroundGameObject : GameObjectMovement
{
    public override void ReachedLeftSide()
    {
        isObjectMoving = false;
        SceneObject.SetActive(false);
    }

    public override void ReachedRightSide()
    {
        isObjectMoving = false;
        SceneObject.SetActive(false);
    }
}
