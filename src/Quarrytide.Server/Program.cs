// The room server's entry point; the server itself lives in this project's library code.
return 0;
