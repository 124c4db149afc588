namespace GameFrameWork;

public delegate void DownloadErrorCallBack(DownloadUnit unit, string msg);

/// <summary>Bytes received so far and the total; the total is 0 when the server does not tell it.</summary>
public delegate void DownloadProgressCallBack(DownloadUnit unit, long curSize, long allSize);

public delegate void DownloadCompleteCallBack(DownloadUnit unit);
