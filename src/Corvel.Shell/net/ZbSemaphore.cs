namespace Networks;

/// <summary>A counting semaphore; waiting and producing are atomic with respect to each other, so no wake-up is lost.</summary>
public class ZbSemaphore
{
    private int mResource;
    private readonly object mResourceObj = new();

    public void WaitResource() => WaitResource(1);

    public void WaitResource(int count)
    {
        lock (mResourceObj)
        {
            while (mResource < count)
            {
                Monitor.Wait(mResourceObj);
            }

            mResource -= count;
        }
    }

    public void ProduceResrouce() => ProduceResrouce(1);

    public void ProduceResrouce(int count)
    {
        lock (mResourceObj)
        {
            mResource += count;
            Monitor.PulseAll(mResourceObj);
        }
    }
}
